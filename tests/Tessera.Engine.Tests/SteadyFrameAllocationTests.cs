using System.Numerics;

namespace Tessera.Engine.Tests;

public class SteadyFrameAllocationTests
{
    /// <summary>
    /// A list whose rows sway sideways by fractions of a pixel, switch on and off as they would scrolling out of
    /// view and report the move through an event: once running, such frames allocate nothing (neither the text
    /// layouts, the activation of the rows nor the event).
    /// </summary>
    [Fact]
    public void MovingTextsSwitchingRowsAndEventsAllocateNothingPerFrame()
    {
        var host = new HeadlessHost(1080, 1920);
        var canvas = UIFactory.CreateCanvas("Canvas");
        var rows = new List<RectTransform>();
        for (int i = 0; i < 8; i++)
        {
            var row = UIFactory.Create("Row" + i, canvas.transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f),
                new Vector2(0, -100 - 200 * i), new Vector2(300, 180));
            row.gameObject.AddComponent<Image>();
            var label = UIFactory.Create("Label", row, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero,
                new Vector2(280, 120)).gameObject.AddComponent<Text>();
            label.text = (i + 1).ToString();
            label.fontSize = 84;
            rows.Add(row);
        }
        var moved = new UIEvent<Vector2>();
        int heard = 0;
        moved.AddListener(_ => heard++);
        var draw = new List<UiDrawCommand>();
        Action submit = () => UiSystem.BuildDrawList(draw);
        int frame = 0;
        void Frame()
        {
            frame++;
            for (int i = 0; i < rows.Count; i++)
                rows[i].anchoredPosition = new Vector2(90f * MathF.Sin((frame * 0.037f + i) * 0.4f), rows[i].anchoredPosition.Y);
            rows[frame % rows.Count].gameObject.SetActive(frame % 2 == 0);
            moved.Invoke(new Vector2(0, frame));
            host.Clock.Advance(1f / 60f);
            EngineLoop.Frame(submit);
        }
        for (int i = 0; i < 200; i++) Frame();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(300, heard);
    }

    /// <summary>
    /// A countdown ("10 s" down to "1 s", over and over) and a score whose text changes every frame: once each
    /// value has been shown, laying the changed text out again allocates nothing.
    /// </summary>
    [Fact]
    public void TextsThatChangeToValuesShownBeforeAllocateNothing()
    {
        var host = new HeadlessHost(1080, 1920);
        var canvas = UIFactory.CreateCanvas("Canvas");
        Text Label(string name, float y) => UIFactory.Create(name, canvas.transform, new Vector2(0.5f, 1f),
            new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(300, 120)).gameObject.AddComponent<Text>();
        Text countdown = Label("Countdown", -100), score = Label("Score", -300);
        string[] seconds = Enumerable.Range(1, 10).Select(n => n + " s").ToArray();
        string[] scores = Enumerable.Range(0, 7).Select(n => (n * 125).ToString()).ToArray();
        var draw = new List<UiDrawCommand>();
        Action submit = () => UiSystem.BuildDrawList(draw);
        int frame = 0;
        void Frame()
        {
            frame++;
            countdown.text = seconds[frame % seconds.Length];
            score.text = scores[frame % scores.Length];
            host.Clock.Advance(1f / 60f);
            EngineLoop.Frame(submit);
        }
        for (int i = 0; i < 100; i++) Frame();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Contains(draw, c => c.text == score.text);
    }
}
