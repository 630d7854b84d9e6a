/*
 * Shows the tutorial as a row of chapter objects of which at most one is active. Show starts at
 * the first, OnNextClick moves on, and both the last chapter's next click and OnCloseClick lead to
 * the main menu.
 */
using Tessera.Engine;

namespace Tessera;

/// <summary>The tutorial: pages through its chapters, one shown at a time, and returns to the main menu.</summary>
public sealed class Tutorial : IScreen
{
    public GameObject[] TutorialChapters = Array.Empty<GameObject>();

    private int currentChapter;

    public int CurrentChapter => currentChapter;

    public override void Show()
    {
        currentChapter = 0;
        SelectChapter(0);
        base.Show();
    }

    /// <summary>
    /// Leaves currentChapter alone, so callers set it themselves; an index outside the array hides
    /// every chapter.
    /// </summary>
    public void SelectChapter(int chapter)
    {
        for (int i = 0; i < TutorialChapters.Length; i++) TutorialChapters[i].SetActive(i == chapter);
    }

    public void OnNextClick()
    {
        // With three chapters, index 2 gives 3 >= 3 and leaves; an empty array leaves on the first
        // click.
        if (currentChapter + 1 >= TutorialChapters.Length)
        {
            Game.SetNextScreen(ScreenID.mainmenu);
            return;
        }
        currentChapter++;
        SelectChapter(currentChapter);
        Game.PlaySound(SoundType.button);
    }

    public void OnCloseClick()
    {
        Game.SetNextScreen(ScreenID.mainmenu);
        Game.PlaySound(SoundType.button);
    }

    public override void OnFadeOutComplete()
    {
        base.OnFadeOutComplete();
        foreach (var c in TutorialChapters) c.SetActive(false);
    }
}
