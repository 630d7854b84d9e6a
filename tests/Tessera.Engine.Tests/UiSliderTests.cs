using System.Numerics;

namespace Tessera.Engine.Tests;

public class UiSliderTests
{
    /// <summary>A 0 to 100 slider 400 units wide in the middle of a 540 × 960 window (200 px there, from x 170 to 370).</summary>
    private static (Slider Slider, List<float> Changes) MakeSlider(HeadlessHost host)
    {
        var canvas = UIFactory.CreateCanvas("Canvas");
        var rt = UIFactory.Create("Slider", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(400, 100));
        var area = rt.gameObject.AddComponent<RaycastArea>();
        var fill = UIFactory.Create("Fill", rt, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var slider = rt.gameObject.AddComponent<Slider>();
        slider.targetGraphic = area;
        slider.maxValue = 100;
        slider.wholeNumbers = true;
        slider.keyStep = 5;
        slider.fillRect = fill;
        var changes = new List<float>();
        slider.onValueChanged.AddListener(changes.Add);
        host.Step();
        return (slider, changes);
    }

    [Fact]
    public void ThePointerSetsTheValueUnderItWhileItPressesAndDrags()
    {
        var host = new HeadlessHost();
        var (slider, changes) = MakeSlider(host);

        host.Down(220, 480); // a quarter of the way along
        host.Step();
        Assert.Equal(25, slider.value);
        host.Move(320, 480); // dragged to three quarters, changing as it moves
        host.Step();
        Assert.Equal(75, slider.value);
        host.Move(900, 480); // past the end: the end
        host.Step();
        host.Up(900, 480);
        host.Step();
        Assert.Equal(100, slider.value);
        Assert.Equal(new float[] { 25, 75, 100 }, changes);
        Assert.Equal(1f, slider.fillRect!.anchorMax.X);
    }

    [Fact]
    public void TheArrowKeysMoveItOnlyWhileItHasTheKeyboardFocus()
    {
        var host = new HeadlessHost();
        var (slider, changes) = MakeSlider(host);
        slider.SetValueWithoutNotify(50);

        host.Key(KeyCode.RightArrow);
        Assert.Equal(50, slider.value); // not focused

        EventSystem.current!.Navigation.Focus(slider);
        Assert.True(slider.hasKeyboardFocus);
        host.Key(KeyCode.RightArrow);
        host.Key(KeyCode.RightArrow);
        host.Key(KeyCode.LeftArrow);
        Assert.Equal(55, slider.value);
        slider.SetValueWithoutNotify(100);
        host.Key(KeyCode.RightArrow); // at the end: no change, no event
        Assert.Equal(new float[] { 55, 60, 55 }, changes);

        slider.interactable = false;
        host.Key(KeyCode.LeftArrow);
        Assert.Equal(100, slider.value);
    }
}
