/*
 * Turns a rectangle, a colour and texture coordinates into quads or triangles appended to the
 * caller's MeshBuilder, in the graphic's local space with y up. Image.OnPopulateMesh picks the
 * entry point by image type: Sliced, Filled, or FitAspect, which only reshapes a rectangle that
 * the caller then adds itself. Filled emits one cropped quad for linear methods and hands radial
 * ones to Radial. Both take texture coordinates from UvAt, measured against the full rectangle, so
 * a partial fill reveals the sprite rather than squeezing it. No state is kept between calls.
 */
using System.Numerics;

namespace VellumEngine;

/// <summary>The geometry of the image kinds: nine slices, fills and aspect fitting.</summary>
internal static class ImageGeometry
{
    /// <summary>Nine quads; borders shrink evenly when the rectangle is smaller than both borders together.</summary>
    public static void Sliced(MeshBuilder mesh, Rect rect, Rgba32 color, Sprite sprite, float pixelsToUnits)
    {
        var b = sprite.Border;
        var tex = sprite.Texture;
        float left = b.Left * pixelsToUnits, right = b.Right * pixelsToUnits;
        float bottom = b.Bottom * pixelsToUnits, top = b.Top * pixelsToUnits;
        // Each axis shrinks on its own. Borders of 30 and 10 in a width of 20 give a shrink of
        // 0.5, so 15 and 5, leaving the middle column empty.
        if (left + right > rect.Width && left + right > 0)
        {
            var shrink = rect.Width / (left + right);
            left *= shrink;
            right *= shrink;
        }

        if (bottom + top > rect.Height && bottom + top > 0)
        {
            var shrink = rect.Height / (bottom + top);
            bottom *= shrink;
            top *= shrink;
        }

        var uvMin = sprite.UvMin;
        var uvMax = sprite.UvMax;
        // Positions use the scaled borders, texture cuts the unscaled ones, so corners keep their
        // full texels even when shrunk. Rows run from top to bottom because v grows downwards; ys
        // and vs must keep the same order.
        Span<float> xs = [rect.XMin, rect.XMin + left, rect.XMax - right, rect.XMax];
        Span<float> ys = [rect.YMax, rect.YMax - top, rect.YMin + bottom, rect.YMin];
        Span<float> us = [uvMin.X, uvMin.X + (b.Left / tex.Width), uvMax.X - (b.Right / tex.Width), uvMax.X];
        Span<float> vs = [uvMin.Y, uvMin.Y + (b.Top / tex.Height), uvMax.Y - (b.Bottom / tex.Height), uvMax.Y];
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                // Slices without area, such as those of a missing border, add no quad.
                if (xs[column + 1] - xs[column] <= 0 || ys[row] - ys[row + 1] <= 0)
                {
                    continue;
                }

                mesh.AddRect(
                    Rect.FromMinMax(new Vector2(xs[column], ys[row + 1]), new Vector2(xs[column + 1], ys[row])),
                    color,
                    new Vector2(us[column], vs[row]),
                    new Vector2(us[column + 1], vs[row + 1]));
            }
        }
    }

    /// <summary>A part of the rectangle: a strip for linear fills, a fan around the centre for radial ones.</summary>
    public static void Filled(MeshBuilder mesh, Rect rect, Rgba32 color, Vector2 uvMin, Vector2 uvMax,
        FillMethod method, float amount, int origin, bool clockwise)
    {
        if (amount <= 0)
        {
            return;
        }

        if (method == FillMethod.Radial360)
        {
            Radial(mesh, rect, color, uvMin, uvMax, amount, origin, clockwise);
            return;
        }

        // Only the edge opposite the origin moves. Origin 1 keeps the right or top edge; other
        // values keep the left or bottom one. With x from 0 to 200, amount 0.25 and origin 1,
        // min.X becomes 150.
        var min = rect.Min;
        var max = rect.Max;
        if (method == FillMethod.Horizontal)
        {
            if (origin == 1)
            {
                min.X = max.X - (rect.Width * amount);
            }
            else
            {
                max.X = min.X + (rect.Width * amount);
            }
        }
        else if (origin == 1)
        {
            min.Y = max.Y - (rect.Height * amount);
        }
        else
        {
            max.Y = min.Y + (rect.Height * amount);
        }

        mesh.AddRect(Rect.FromMinMax(min, max), color, UvAt(rect, uvMin, uvMax, new Vector2(min.X, max.Y)),
            UvAt(rect, uvMin, uvMax, new Vector2(max.X, min.Y)));
    }

    /// <summary>The largest rectangle of the aspect ratio centred in the given one.</summary>
    public static Rect FitAspect(Rect rect, float aspect)
    {
        if (aspect <= 0 || rect.Height <= 0)
        {
            return rect;
        }

        // A 200 by 100 rectangle with aspect 1 is too wide (2 > 1), so height limits it to 100 by
        // 100.
        var size = rect.Width / rect.Height > aspect
            ? new Vector2(rect.Height * aspect, rect.Height)
            : new Vector2(rect.Width, rect.Width / aspect);
        return new Rect(rect.Center - (size / 2), size);
    }

    private static void Radial(MeshBuilder mesh, Rect rect, Rgba32 color, Vector2 uvMin, Vector2 uvMax,
        float amount, int origin, bool clockwise)
    {
        // Angles run counter-clockwise from the right, so origins 0 to 3 start at bottom, right,
        // top and left. The mask wraps other values into that range.
        var start = (origin & 3) switch
        {
            0 => -MathF.PI / 2,
            1 => 0f,
            2 => MathF.PI / 2,
            _ => MathF.PI,
        };
        var sweep = amount * MathF.Tau * (clockwise ? -1 : 1);
        var half = rect.Size / 2;
        var centre = rect.Center;

        // Corners inside the sweep must be points of the fan, or its edges would cut them off.
        Span<float> angles = stackalloc float[6];
        var n = 0;
        angles[n++] = 0;
        Span<float> corners = [MathF.Atan2(half.Y, half.X), MathF.Atan2(half.Y, -half.X), MathF.Atan2(-half.Y, -half.X), MathF.Atan2(-half.Y, half.X)];
        Span<float> offsets = stackalloc float[4];
        for (var i = 0; i < 4; i++)
        {
            var offset = (corners[i] - start) * (clockwise ? -1 : 1);
            // The % operator keeps the sign, so a turn is added to bring negatives into range. In
            // a square filled clockwise from the bottom, the bottom-left corner lands at π/4 and
            // the bottom-right at 7π/4.
            offset = ((offset % MathF.Tau) + MathF.Tau) % MathF.Tau;
            offsets[i] = offset;
        }

        // Rim points must follow the sweep in order, or the fan's triangles would overlap.
        offsets.Sort();
        foreach (var offset in offsets)
        {
            if (offset > 0 && offset < MathF.Abs(sweep))
            {
                angles[n++] = offset;
            }
        }

        angles[n++] = MathF.Abs(sweep);
        var centreIndex = mesh.VertexCount;
        mesh.AddVertex(new Vector3(centre, 0), color, UvAt(rect, uvMin, uvMax, centre));
        for (var i = 0; i < n; i++)
        {
            var angle = start + (angles[i] * (clockwise ? -1 : 1));
            var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            // Distance from the centre to the nearer edge along the ray; the threshold avoids
            // dividing by almost zero on axis-parallel rays.
            var reach = MathF.Min(
                MathF.Abs(direction.X) > 1e-6f ? half.X / MathF.Abs(direction.X) : float.MaxValue,
                MathF.Abs(direction.Y) > 1e-6f ? half.Y / MathF.Abs(direction.Y) : float.MaxValue);
            var point = centre + (direction * reach);
            mesh.AddVertex(new Vector3(point, 0), color, UvAt(rect, uvMin, uvMax, point));
            if (i > 0)
            {
                // Rim point i sits at centreIndex + i + 1, so this joins the centre, the previous
                // point and the one just added, which AddTriangle requires to exist.
                mesh.AddTriangle(centreIndex, centreIndex + i, centreIndex + i + 1);
            }
        }
    }

    // Texture coordinates have v growing downwards while positions grow upwards.
    private static Vector2 UvAt(Rect rect, Vector2 uvMin, Vector2 uvMax, Vector2 point)
    {
        // An axis of zero size yields fraction 0 instead of NaN.
        var f = new Vector2(
            rect.Width > 0 ? (point.X - rect.XMin) / rect.Width : 0,
            rect.Height > 0 ? (point.Y - rect.YMin) / rect.Height : 0);
        return new Vector2(uvMin.X + ((uvMax.X - uvMin.X) * f.X), uvMax.Y - ((uvMax.Y - uvMin.Y) * f.Y));
    }
}
