namespace Tessera;

/// <summary>The network facade's receiver of processed commands and its online state.</summary>
public static partial class NetworkTools
{
    /// <summary>Receiver of the processed commands, or null.</summary>
    public static IMultiplayer? Multiplayer
    {
        get => GameWorld.Current.Multiplayer;
        set => GameWorld.Current.Multiplayer = value;
    }
}
