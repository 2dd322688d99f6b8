/*
 * Checks immediate-mode labels by running a frame and reading back the text items it produced.
 * Overlay draws three laid-out labels and one at a fixed place, changing the content colour in
 * between, and the test compares order, colour and position.
 */
using Engine.UI;

namespace Engine.Tests.Gui;

public class GuiTests : Engine.Tests.UI.UiTest
{
    sealed class Overlay : Behaviour
    {
        public string[] lines = [];

        protected override void OnGUI()
        {
            // The colour applies to labels drawn after it is set, so the stacked ones are red and
            // the fixed one green.
            GUI.contentColor = Color.red;
            foreach (string line in lines) GUILayout.Label(line);
            GUI.contentColor = Color.green;
            GUI.Label(new Rect(50f, 32f, 128f, 48f), "fps: 60");
            GUI.contentColor = Color.white;
        }
    }

    [Fact]
    public void Labels_stack_in_the_automatic_layout_and_take_the_content_colour()
    {
        new GameObject("Log").AddComponent<Overlay>().lines = ["first", "second", "third"];

        scene.Frame();

        List<UITextItem> labels = scene.GuiTexts();
        Assert.Equal(["first", "second", "third", "fps: 60"], labels.Select(l => l.text));
        Assert.All(labels.Take(3), l => Assert.Equal(Color.red, l.color));
        // Items count from the lower left: each label sits below the previous one, the first at the top.
        Assert.True(labels[0].rect.y >= labels[1].rect.yMax && labels[1].rect.y >= labels[2].rect.yMax, "each label sits below the previous one");
        Assert.True(labels[0].rect.yMax <= 600f && labels[0].rect.yMax > 580f, $"the first label starts at the top, got {labels[0].rect}");
        Assert.Equal(labels[0].rect.x, labels[2].rect.x);
        // GUI rectangles count y from the top and items from the bottom: on a screen 600 high, 600
        // - 32 - 48 = 520.
        Assert.Equal(new Rect(50f, 600f - 32f - 48f, 128f, 48f), labels[3].rect);
        Assert.Equal(Color.green, labels[3].color);

        // The next pass starts the layout again at the top.
        scene.Frame();
        // Without a restart, the first label would land below those of the previous frame.
        Assert.Equal(labels[0].rect, scene.GuiTexts()[0].rect);
    }
}
