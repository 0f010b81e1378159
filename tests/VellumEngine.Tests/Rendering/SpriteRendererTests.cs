/*
 * Checks how sprite renderers turn into draw list commands and vertices, first with a flipped,
 * offset sprite behind a plain one, then with their sorting swapped.
 */
using System.Numerics;

namespace VellumEngine.Tests.Rendering;

public sealed class SpriteRendererTests : EngineTestBase
{
    [Fact]
    public void World_sprites_draw_by_sorting_order_and_repeat_when_their_texture_is_offset()
    {
        var display = new NullDisplay(1000, 1000);
        new SceneObject("Main Camera").AddComponent<Camera>().OrthographicSize = 5;
        var sky = new Texture("sky", 100, 100);
        var ground = new Texture("ground", 100, 100);
        var front = new SceneObject("front").AddComponent<SpriteRenderer>();
        front.Sprite = Sprite.FromTexture(ground);
        front.SortingOrder = 1;
        var back = new SceneObject("back").AddComponent<SpriteRenderer>();
        back.Sprite = Sprite.FromTexture(sky);
        back.TextureOffset = new Vector2(-0.5f, 0);
        back.FlipX = true;

        display.RunFrame(1 / 60f);

        var list = UISystem.DrawList;
        Assert.Equal([sky, ground], list.Commands.Select(c => c.Texture));
        Assert.Equal([true, false], list.Commands.Select(c => c.Repeat));
        // FlipX turns u from 0 into 1 and the offset of -0.5 makes it 0.5; at the opposite corner
        // u goes 1, 0, -0.5.
        Assert.Equal(new Vector2(0.5f, 0), list.Vertices[0].Uv);
        Assert.Equal(new Vector2(-0.5f, 1), list.Vertices[2].Uv);
        // Size 5 shows 10 units over 1000 pixels, so ground spans 450 to 550 around the centre;
        // vertex 4 starts the second quad.
        Assert.Equal(new Vector3(450, 550, 0), list.Vertices[4].Position);

        back.SortingOrder = 2;
        display.RunFrame(1 / 60f);
        Assert.Equal([ground, sky], UISystem.DrawList.Commands.Select(c => c.Texture));
    }
}
