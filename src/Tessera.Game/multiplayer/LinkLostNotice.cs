using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The notice over the duel screens while the game link is lost: says so at once, shows that the game keeps
/// trying, and offers to leave the duels. It takes no input away from the screen below: during a round the
/// player plays on, and a round solved while the link is down is reported once it is back.
/// </summary>
public sealed class LinkLostNotice : Behaviour
{
    public GameObject? Panel;
    public Text? Body;
    public string LostLocaId = "Multiplayer.LINK_LOST", RoundGoesOnLocaId = "Multiplayer.LINK_LOST_ROUND",
        HostClosedLocaId = "Multiplayer.HOST_CLOSED";

    /// <summary>The screens that need the game link.</summary>
    public static bool IsDuelScreen(ScreenID? id) => id is ScreenID.multiplayerGame or ScreenID.multiplayerLadder
        or ScreenID.multiplayerMatch or ScreenID.multiplayerPlay or ScreenID.multiplayerDifficulty or ScreenID.multiplayerResult;

    protected override void Awake() => Panel?.SetActive(false);

    protected override void Update()
    {
        bool show = SocketController.Instance?.IsLost == true && IsDuelScreen(Game.actScreen?.id);
        if (Panel is null) return;
        if (Panel.activeSelf != show) Panel.SetActive(show);
        if (!show || Body is null) return;
        // The window that ran the server has closed and this one could not take it over: waiting would not help.
        string text = ServerSetting.HostProblem is { } problem
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, LocaManager.GetString(HostClosedLocaId), problem)
            : LocaManager.GetString(LostLocaId) + ServerWait.Dots();
        if (Game.actScreen?.id == ScreenID.multiplayerPlay) text += "\n" + LocaManager.GetString(RoundGoesOnLocaId);
        Body.text = text;
    }

    /// <summary>Leaves the duels for the main menu and stops trying to reach the server.</summary>
    public void Leave()
    {
        SocketController.Instance?.Close();
        NetworkTools.Multiplayer = null;
        NetworkTools.Disconnect();
        Panel?.SetActive(false);
        Game.SetNextScreen(ScreenID.mainmenu);
        Game.PlaySound(SoundType.button);
    }
}
