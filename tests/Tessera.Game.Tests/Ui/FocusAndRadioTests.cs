using System.Numerics;
using Tessera.Engine;

namespace Tessera.Tests;

/// <summary>Receives focus and relayed events, and named clicks.</summary>
internal sealed class Receiver : IClickReciever
{
    /// <summary>
    /// Entries are kept in order of arrival and are not cleared between steps, so expectations list
    /// all that was received so far.
    /// </summary>
    public readonly List<string> Got = new();
    public override void OnClick(string _id) => Got.Add(_id);
    /// <summary>
    /// Reached by its name as a message, like Relayed below, so renaming either one breaks the
    /// tests without a compile error.
    /// </summary>
    public void OnGetFocus() => Got.Add("focus");
    public void Relayed(EventInfo info) => Got.Add("relayed:" + info.userData + ":" + info.caller?.name);
}

public class FocusAndRadioTests
{
    private static HeadlessHost Stage()
    {
        var host = new HeadlessHost(1080, 1920);
        new GameObject("Focus").AddComponent<FocusManager>();
        var loca = new GameObject("Loca");
        loca.SetActive(false);
        loca.AddComponent<LocaManager>().supportedLocales = PeripheryBuilder.SupportedLocales;
        loca.SetActive(true);
        return host;
    }

    /// <summary>
    /// Makes an object that can hold the focus and returns its receiver for checking.
    /// </summary>
    private static (GameObject Go, Receiver R) Requester(string name)
    {
        var go = new GameObject(name);
        return (go, go.AddComponent<Receiver>());
    }

    /// <summary>
    /// Priority is compared first and zIndex just breaks ties, so Popup:0 beats UI:5 and then loses
    /// to Popup:3. On a full tie the earlier request wins. -999999 is the zIndex used when none is
    /// given. NoObject at that value equals the empty state and wins nothing, while NoObject:-5
    /// lies above it and gets the focus.
    /// </summary>
    [Theory]
    // requests "priority:zIndex" in order; index of the winner (-1: nobody)
    [InlineData("UI:5,Popup:0,Popup:3", 2)]
    [InlineData("World:0,World:0", 0)]
    [InlineData("Back:-999999,InteractiveObject:4", 0)]
    [InlineData("NoObject:-999999", -1)]
    [InlineData("NoObject:-5", 0)]
    [InlineData("NoObject:-999999,NoObject:1", 1)]
    public void TheMostImportantRequestOfAFrameGetsTheFocus(string requests, int winner)
    {
        var host = Stage();
        var parts = requests.Split(',');
        var objects = new List<(GameObject Go, Receiver R)>();
        for (int i = 0; i < parts.Length; i++)
        {
            var kv = parts[i].Split(':');
            var r = Requester("R" + i);
            objects.Add(r);
            // A request only enters the competition; nobody is told anything until the frame is
            // stepped.
            FocusManager.RequestFocus(r.Go, Enum.Parse<FocusPriority>(kv[0]), int.Parse(kv[1]));
        }
        host.Step();
        // Losers must receive nothing at all, so the check covers each object and not just the
        // winner.
        for (int i = 0; i < objects.Count; i++)
            Assert.Equal(i == winner ? new[] { "focus" } : Array.Empty<string>(), objects[i].R.Got);
        Assert.Equal(winner < 0, FocusManager.IsFocusEmpty());
        if (winner >= 0) Assert.Equal(Enum.Parse<FocusPriority>(parts[winner].Split(':')[0]), FocusManager.GetFocusPriority());
        else Assert.Equal(FocusPriority.NoObject, FocusManager.GetFocusPriority());
    }

    [Fact]
    public void RequestsWhileTheFocusIsHeldAreDroppedUntilItIsReleased()
    {
        var host = Stage();
        var a = Requester("A");
        var b = Requester("B");
        FocusManager.RequestFocus(a.Go, FocusPriority.UI);
        host.Step();
        // Popup outranks UI, as the table above shows, so it is the held focus and not the
        // priority that turns this request away.
        FocusManager.RequestFocus(b.Go, FocusPriority.Popup);
        host.Step();
        Assert.Empty(b.R.Got);
        FocusManager.ReleaseFocus(b.Go); // not the holder: nothing
        Assert.False(FocusManager.IsFocusEmpty());
        FocusManager.ReleaseFocus(a.Go);
        Assert.True(FocusManager.IsFocusEmpty());
        // The dropped request was not queued, so B has to ask again after the release.
        FocusManager.RequestFocus(b.Go, FocusPriority.Popup);
        host.Step();
        Assert.Equal(new[] { "focus" }, b.R.Got);
        // Null acts as a release for whoever holds the focus, here B.
        FocusManager.ReleaseFocus(null);
        Assert.True(FocusManager.IsFocusEmpty());
    }

    /// <summary>
    /// Locking takes effect inside the call, whereas unlocking is only noted and carried out at the
    /// next step. Requests made in between are lost, so a caller has to ask again after the lock is
    /// really gone.
    /// </summary>
    [Fact]
    public void ALockClearsAtOnceAndAnUnlockWaitsForTheNextDecision()
    {
        var host = Stage();
        var a = Requester("A");
        FocusManager.RequestFocus(a.Go, FocusPriority.UI);
        host.Step();
        // A loses the focus here without a release of its own.
        FocusManager.Lock(true);
        Assert.True(FocusManager.IsFocusEmpty());
        Assert.True(FocusManager.IsLocked());
        FocusManager.RequestFocus(a.Go, FocusPriority.UI);
        FocusManager.Lock(false);
        // Still locked although Lock(false) has returned.
        Assert.True(FocusManager.IsLocked());
        host.Step();
        Assert.False(FocusManager.IsLocked());
        Assert.True(FocusManager.IsFocusEmpty()); // the request made while locked was dropped
        FocusManager.RequestFocus(a.Go, FocusPriority.UI);
        host.Step();
        Assert.False(FocusManager.IsFocusEmpty());
    }

    /// <summary>
    /// The missing handler is logged as an error, but the focus is granted all the same:
    /// CurrentFocus is set and names the object.
    /// </summary>
    [Fact]
    public void AFocusWithoutAReceiverIsAnError()
    {
        var host = Stage();
        FocusManager.RequestFocus(new GameObject("Mute"), FocusPriority.UI);
        host.Step();
        Assert.True(host.Log.Contains(LogLevel.Error, "OnGetFocus has no receiver"));
        // No zIndex was passed to the request, so the default appears in the text.
        Assert.Equal("FocusObject: gameObject=Mute priority=UI zIndex=-999999", FocusManager.CurrentFocus!.ToString());
    }

    [Fact]
    public void TheEventRelayFindsItsTargetByNameAndSendsTheMessage()
    {
        var host = Stage();
        var target = Requester("Target");
        var canvas = UIFactory.CreateCanvas("Canvas");
        var rt = UIFactory.Create("Btn", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        rt.gameObject.AddComponent<Image>();
        var relay = rt.gameObject.AddComponent<EventListener>();
        relay.targetByUniqueName = "Target";
        relay.callback = "Relayed";
        relay.userData = 42;
        relay.eventType = CustomEvent.ButtonClick;
        host.Step();
        host.Click(540, 960);
        Assert.Equal(new[] { "relayed:42:Btn" }, target.R.Got);
        Assert.True(host.Log.Contains(LogLevel.Detail, "targetByUniqueName is: Target"));
        relay.HandleEvent(CustomEvent.ButtonDown); // not its kind
        Assert.True(host.Log.Contains(LogLevel.Warning, "cannot handle event"));
        Assert.Single(target.R.Got);
        relay.callback = "Nobody";
        relay.HandleEvent(CustomEvent.ButtonClick);
        Assert.True(host.Log.Contains(LogLevel.Error, "Nobody has no receiver"));
    }

    /// <summary>
    /// Builds three radio buttons that report through one group to a receiver on the canvas. Normal
    /// and selected looks differ in sprite, text colour and scale, so a test can check all three.
    /// </summary>
    private static (RadionButtonGroup Group, RadioButton[] Buttons, Receiver R) Group(HeadlessHost host)
    {
        var canvas = UIFactory.CreateCanvas("Canvas");
        var receiver = canvas.gameObject.AddComponent<Receiver>();
        var group = canvas.gameObject.AddComponent<RadionButtonGroup>();
        group.id = "level";
        group.clickReciever = receiver;
        var normal = Sprite.Create(new Texture2D(2, 2));
        var selected = Sprite.Create(new Texture2D(2, 2));
        var buttons = new RadioButton[3];
        for (int i = 0; i < 3; i++)
        {
            // Offsets of -300, 0 and 300 put the centres at x = 240, 540 and 840. The buttons are
            // 200 wide and do not overlap.
            var rt = UIFactory.Create("Choice" + i, canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f),
                new Vector2((i - 1) * 300, 0), new Vector2(200, 200));
            // Inactive until its fields are filled, so the button does not become active half
            // configured.
            rt.gameObject.SetActive(false);
            rt.gameObject.AddComponent<Image>().sprite = normal;
            rt.gameObject.AddComponent<Button>();
            var label = UIFactory.Create("Label", rt).gameObject.AddComponent<Text>();
            label.color = Color.white;
            var rb = rt.gameObject.AddComponent<RadioButton>();
            rb.index = i;
            rb.group = group;
            rb.spriteSelected = selected;
            rb.changeTextColor = true;
            rb.textColorSelected = Color.red;
            rb.changeScaling = true;
            rb.scalingSelected = new Vector3(1.2f, 1.2f, 1);
            rt.gameObject.SetActive(true);
            buttons[i] = rb;
        }
        host.Step();
        return (group, buttons, receiver);
    }

    [Fact]
    public void ClickingTheSecondOfThreeSelectsOnlyItAndReportsItsIndex()
    {
        var host = Stage();
        var (group, buttons, r) = Group(host);
        host.Click(540, 960);
        Assert.Equal(new[] { "level1" }, r.Got);
        for (int i = 0; i < 3; i++)
        {
            bool sel = i == 1;
            Assert.Equal(sel ? new Vector3(1.2f, 1.2f, 1) : Vector3.One, buttons[i].transform.localScale);
            Assert.Equal(sel ? Color.red : Color.white, buttons[i].GetComponentInChildren<Text>()!.color);
            Assert.Equal(sel, buttons[i].GetComponent<Image>()!.sprite == buttons[i].spriteSelected);
        }
        Assert.True(host.Log.Contains(LogLevel.Detail, "RadionButtonGroup level clicked1"));
        host.Click(540 - 300, 960);
        Assert.Equal(new[] { "level1", "level0" }, r.Got);
        Assert.Equal(Vector3.One, buttons[1].transform.localScale);
        group.OnClick(new GameObject("Stranger"));
        Assert.True(host.Log.Contains(LogLevel.Detail, "RadionButtonGroup level clicked undef"));
        Assert.All(buttons, b => Assert.Equal(Vector3.One, b.transform.localScale));
    }

    [Theory]
    // created selected, clicks, reports, caption shown at the end
    [InlineData(true, 1, "sfx0", "Off")]
    [InlineData(true, 2, "sfx0,sfx1", "On")]
    [InlineData(false, 1, "sfx1", "On")]
    public void ATogglesClickReportsItsIdAndNewState(bool selected, int clicks, string reports, string caption)
    {
        var host = Stage();
        Application.dataPath = TestContent.Folder;
        LocaManager.LaunchLocale = "en";
        LocaManager.InitForEditor();
        LocaManager.LaunchLocale = null;
        var receiver = new GameObject("Menu").AddComponent<Receiver>();
        var go = new GameObject("Toggle", typeof(RectTransform));
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        var toggle = go.AddComponent<RadioToggle>();
        toggle.id = "sfx";
        toggle.clickReciever = receiver;
        toggle.selected = selected;
        toggle.textField = text;
        toggle.ToggleOnLocaId = "ON";
        toggle.ToggleOffLocaId = "OFF";
        go.SetActive(true);
        Assert.Equal(selected ? "On" : "Off", text.text);
        for (int i = 0; i < clicks; i++) toggle.OnClick();
        Assert.Equal(reports.Split(','), receiver.Got);
        Assert.Equal(caption, text.text);
    }
}
