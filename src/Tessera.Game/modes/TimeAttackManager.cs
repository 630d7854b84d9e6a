using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The time attack screen: after a countdown, random puzzles of growing size one after another against one
/// running clock, with points and bonus seconds per solved puzzle, and the best score kept.
/// </summary>
public sealed partial class TimeAttackManager : IScreen
{
    public TimeAttackAchievementHandler TimeAttackAchievements = new();
}
