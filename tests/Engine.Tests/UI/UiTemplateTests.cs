using Engine.UI;

namespace Engine.Tests.UI;

public class UiTemplateTests : UiTest
{
    public sealed class ScoreCounter : Behaviour
    {
        public int clicks;
        public void Add(int amount) => clicks += amount;
    }

    [Fact]
    public void Widgets_and_persistent_listeners_survive_a_template_round_trip()
    {
        // The panel as a template would hold it: a button whose click adds 5 to a counter elsewhere in the tree,
        // and a slider with its range, value and fill.
        RectTransform panel = scene.AddRect("Panel", scene.canvas.transform);
        panel.sizeDelta = new Vector2(400f, 300f);
        var counter = scene.AddRect("Score", panel).gameObject.AddComponent<ScoreCounter>();
        Image buttonImage = scene.AddImage("Ok", panel, new Vector2(100f, 40f));
        var button = buttonImage.gameObject.AddComponent<Button>();
        button.onClick.AddPersistentListener(new PersistentListener("Score", nameof(ScoreCounter), nameof(ScoreCounter.Add), "5") { target = counter.gameObject });
        Image track = scene.AddImage("Volume", panel, new Vector2(200f, 20f));
        track.rectTransform.anchoredPosition = new Vector2(0f, -100f);
        var slider = track.gameObject.AddComponent<Slider>();
        slider.fillRect = scene.AddImage("Fill", scene.AddStretched("Fill Area", track.transform), Vector2.zero).rectTransform;
        slider.minValue = 0f;
        slider.maxValue = 100f;
        slider.wholeNumbers = true;
        slider.value = 30f;
        string json = TemplateWriter.Write(panel.gameObject);
        EngineObject.DestroyImmediate(panel.gameObject);

        GameObject template = TemplateReader.Read(json, null);
        GameObject copy = EngineObject.Instantiate(template, scene.canvas.transform);
        scene.Frame();

        var copySlider = copy.transform.Find("Volume")!.GetComponent<Slider>()!;
        Assert.Equal((0f, 100f, true, 30f), (copySlider.minValue, copySlider.maxValue, copySlider.wholeNumbers, copySlider.value));
        Assert.Equal(0.3f, copySlider.fillRect!.anchorMax.x, 4);
        Assert.Equal(new Vector2(0f, -100f), copySlider.rectTransform.anchoredPosition);

        scene.Click(new Vector2(400f, 300f));
        Assert.Equal(5, copy.transform.Find("Score")!.GetComponent<ScoreCounter>()!.clicks);
        Assert.Equal(0, counter.clicks);
    }
}
