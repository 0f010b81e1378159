/*
 * Measures a crowded interface without a window, then compares frame rates in a real one. The
 * top-level code builds one scene, and Measure runs it three times: still, scrolling and with
 * every graphic marked dirty. Each pass advances the engine and builds the draw list by hand, and
 * takes the scene as the pass before left it. WindowFps.Report comes last and may start this
 * program again with the child flag, which leads straight to the window measurement.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using VellumEngine;

// The interface's CPU cost per frame (engine step, layout, geometry, batching) for a screen of 2,000 images and
// 200 texts: static, with one scroll view moving, and with every graphic rebuilt. Also the draw calls and the
// bytes allocated per frame; then frames per second in a real window against the naive baseline.
if (args.Contains(UI.Bench.WindowFps.ChildFlag))
{
    // The parent copies this process's output into its own, so the child prints the window figures
    // alone and returns before it could reach Report again.
    UI.Bench.WindowFps.Measure();
    return 0;
}

const int Images = 2_000;
const int Texts = 200;
const int WarmUpFrames = 200;
// Keep this a multiple of ten: Measure splits it into ten equal runs but divides the allocated
// bytes by the whole number.
const int MeasuredFrames = 1_000;
const float Delta = 1f / 60f;

Log.ConsoleEnabled = false;
new EngineInstance().MakeCurrent();
Screen.SetSize(1920, 1080);
var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
canvas.ReferenceResolution = new Vector2(1920, 1080);
var atlas = new Texture("atlas", 256, 256);
// The sprites share one atlas, cut into a 4×4 grid of 64-pixel cells: sprite 6 starts at x 128, y
// 64.
var sprites = Enumerable.Range(0, 16)
    .Select(i => new Sprite("s" + i, atlas, new PixelRect((i % 4) * 64, (i / 4) * 64, 64, 64), new Vector2(0.5f, 0.5f), 100, new SpriteBorder(8, 8, 8, 8)))
    .ToArray();

// Three quarters of the images and texts sit on a static panel, the rest in a masked, scrolling list.
var panel = Child(canvas.Transform, "panel", Vector2.Zero, Vector2.Zero);
Stretch(panel);
var viewport = Child(canvas.Transform, "viewport", new Vector2(600, 800), new Vector2(600, 0));
viewport.SceneObject.AddComponent<Image>().Color = new Vector4(0.1f, 0.1f, 0.1f, 1);
viewport.SceneObject.AddComponent<RectMask>();
var content = Child(viewport.Transform, "content", new Vector2(600, 4000), Vector2.Zero);
content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1);
content.AnchoredPosition = Vector2.Zero;
var scroll = viewport.SceneObject.AddComponent<ScrollView>();
scroll.Content = content;
scroll.Horizontal = false;

for (var i = 0; i < Images; i++)
{
    var inList = i % 4 == 3;
    var parent = inList ? content.Transform : panel.Transform;
    // List images fill ten columns, one row per 40 indices: i = 43 gives column 10 % 10 = 0 and
    // row 1, so (-270, -90). The last row is at -2970, inside the 4,000-high content.
    var position = inList
        ? new Vector2(((i / 4) % 10 * 60) - 270, -30 - ((i / 40) * 60))
        : new Vector2(((i % 60) * 30) - 900, ((i / 60) * 20) - 400);
    var rect = Child(parent, "image" + i.ToString(CultureInfo.InvariantCulture), new Vector2(28, 18), position, inList);
    var image = rect.SceneObject.AddComponent<Image>();
    image.Sprite = sprites[i % sprites.Length];
    // List images have odd indices, so the 1,000 sliced images are all on the panel and the list
    // holds simple ones only.
    image.Type = i % 2 == 0 ? ImageType.Sliced : ImageType.Simple;
}

for (var i = 0; i < Texts; i++)
{
    var inList = i % 4 == 3;
    var parent = inList ? content.Transform : panel.Transform;
    var position = inList ? new Vector2(0, -60 - ((i / 4) * 70)) : new Vector2(((i % 10) * 180) - 860, 300 + ((i / 10) * 20));
    var text = Child(parent, "text" + i.ToString(CultureInfo.InvariantCulture), new Vector2(170, 20), position, inList).SceneObject.AddComponent<Text>();
    text.FontSize = 16;
    text.Value = i % 3 == 0 ? "等级 " + i.ToString(CultureInfo.InvariantCulture) : "<color=#ffcc00>Gold</color> x" + i.ToString(CultureInfo.InvariantCulture);
}

// Filled once the scene is complete; a graphic added after Collect would be missed by the rebuild
// pass.
var graphics = new List<Graphic>();
Collect(canvas.Transform);
var (staticMs, staticAlloc, drawCalls, staticPlaced) = Measure(moving: false);
var (scrollingMs, _, _, scrollingPlaced) = Measure(moving: true);
var (rebuildMs, _, _, rebuildPlaced) = Measure(moving: false, rebuild: true);
Console.WriteLine($"bench: ui.frame_static = {staticMs.ToString("F3", CultureInfo.InvariantCulture)} ms");
Console.WriteLine($"bench: ui.frame_scrolling = {scrollingMs.ToString("F3", CultureInfo.InvariantCulture)} ms");
Console.WriteLine($"bench: ui.frame_rebuild = {rebuildMs.ToString("F3", CultureInfo.InvariantCulture)} ms (every graphic marked dirty)");
Console.WriteLine($"bench: ui.placed_vertices.static = {staticPlaced} vertices per frame (of {UISystem.DrawList.VertexCount}; the rest kept from earlier frames)");
Console.WriteLine($"bench: ui.placed_vertices.scrolling = {scrollingPlaced} vertices per frame");
Console.WriteLine($"bench: ui.placed_vertices.rebuild = {rebuildPlaced} vertices per frame");
Console.WriteLine($"bench: ui.draw_calls = {drawCalls}");
Console.WriteLine($"bench: ui.alloc_per_frame = {staticAlloc.ToString("F0", CultureInfo.InvariantCulture)} B");
UI.Bench.WindowFps.Report();
return 0;

(double Ms, double AllocPerFrame, int DrawCalls, int Placed) Measure(bool moving, bool rebuild = false)
{
    var frame = 0;
    void Step()
    {
        if (moving)
        {
            // A full sweep down and back every four seconds.
            var phase = (frame++ % 240) / 240f;
            // Frame 0 gives 0, frame 60 gives 0.5, frame 120 gives 1 and frame 180 gives 0.5
            // again.
            scroll.VerticalNormalizedPosition = 1 - MathF.Abs((phase * 2) - 1);
        }

        if (rebuild)
        {
            // Marked before the engine step, so the rebuilding falls within the same timed frame.
            foreach (var graphic in graphics)
            {
                graphic.SetVerticesDirty();
            }
        }

        Engine.Step(Delta);
        UISystem.BuildFrame();
    }

    // Long enough for the runtime to finish compiling the hot methods at full optimisation.
    var warmUp = Stopwatch.StartNew();
    // Both limits must be met: at 0.5 ms a frame the time decides, after about 3,000 frames; at 10
    // ms the 200 frames do.
    for (var i = 0; i < WarmUpFrames || warmUp.Elapsed.TotalSeconds < 1.5; i++)
    {
        Step();
    }

    // Clears the garbage of set-up and warm-up first, so that collecting it does not fall into the
    // timed runs.
    GC.Collect();
    GC.WaitForPendingFinalizers();
    var before = GC.GetAllocatedBytesForCurrentThread();

    // The median of ten runs of a hundred frames: the machine is shared, and one slow stretch should not decide.
    var runs = new List<double>();
    for (var run = 0; run < 10; run++)
    {
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < MeasuredFrames / 10; i++)
        {
            Step();
        }

        runs.Add(watch.Elapsed.TotalMilliseconds / (MeasuredFrames / 10));
    }

    var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    runs.Sort();
    // Index 5 of ten sorted runs is the upper of the two middle ones. The draw calls and placed
    // vertices are those of the last frame, not averages.
    return (runs[runs.Count / 2], (double)allocated / MeasuredFrames, UISystem.DrawList.Commands.Count, UISystem.DrawList.PlacedVertexCount);
}

// With fromTop the anchors sit at the parent's top centre, so a y of -30 means 30 units below its
// top edge.
static UIRect Child(Transform parent, string name, Vector2 size, Vector2 position, bool fromTop = false)
{
    var obj = new SceneObject(name);
    obj.Transform.SetParent(parent, keepWorld: false);
    var rect = UIRect.Get(obj);
    if (fromTop)
    {
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1);
    }

    rect.SizeDelta = size;
    rect.AnchoredPosition = position;
    return rect;
}

// Walks the tree depth first, adding an object's graphics before those of its children.
void Collect(Transform t)
{
    graphics.AddRange(t.SceneObject.GetComponents<Graphic>());
    for (var i = 0; i < t.ChildCount; i++)
    {
        Collect(t.GetChild(i));
    }
}

// Anchors in opposite corners with no extra size make the rectangle follow its parent's size.
static void Stretch(UIRect rect)
{
    rect.AnchorMin = Vector2.Zero;
    rect.AnchorMax = Vector2.One;
    rect.SizeDelta = Vector2.Zero;
}
