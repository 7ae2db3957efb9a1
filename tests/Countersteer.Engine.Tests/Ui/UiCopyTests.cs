/*
 * Checks that two text components instantiated from one template keep separate line layouts, so
 * setting one copy's text leaves the other's lines alone.
 */
using Countersteer.Engine.Core;
using Countersteer.Engine.Ui;

namespace Countersteer.Engine.Tests.Ui;

public class UiCopyTests
{
    [Fact]
    public void Copies_of_a_text_template_lay_out_their_own_lines()
    {
        using var f = new UiFixture();
        UiCanvas canvas = f.Canvas();
        SceneObject template = SceneObject.CreateTemplate("Label");
        template.AddComponent<UiRect>().Place(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(400, 200));
        template.AddComponent<Text>().Value = "template";

        Text a = f.World.Instantiate(template, canvas.Transform).GetComponent<Text>()!;
        Text b = f.World.Instantiate(template, canvas.Transform).GetComponent<Text>()!;
        a.Value = "GO!";
        b.Value = "first line\nsecond line";
        // Lines are worked out during a frame, so one must run first; "GO!" then gives one line of
        // 3 characters.
        f.Frames(1);

        Assert.NotSame(a.Lines, b.Lines);
        Assert.Equal((1, 3), (a.Lines.Count, a.Lines.Items[0].Length));
        Assert.Equal(2, b.Lines.Count);
    }
}
