using Tessera.Engine;

namespace Tessera;

/// <summary>Shows one of the profile pictures; a player's icon number indexes the list.</summary>
public sealed class ProfileImageSelector : Behaviour
{
    public Sprite[] ProfileSprites = Array.Empty<Sprite>();
    public Image? ProfileImage;
    public int ProfileImageId;

    protected override void Awake() => SetImage(0);

    /// <summary>The picture of number <paramref name="id"/>, or null when there is none.</summary>
    public Sprite? SpriteFor(int id) => id >= 0 && id < ProfileSprites.Length ? ProfileSprites[id] : null;

    public void SetImage(int pImageId)
    {
        if (ProfileImage is null) return;
        if (pImageId < 0 || pImageId >= ProfileSprites.Length)
        {
            ProfileImage.gameObject.SetActive(false);
            return;
        }
        ProfileImage.gameObject.SetActive(true);
        ProfileImageId = pImageId;
        ProfileImage.sprite = ProfileSprites[pImageId];
    }

    public void SelectNext(int range)
    {
        int n = ProfileSprites.Length;
        if (n == 0) return;
        int next = ProfileImageId + range;
        if (next < 0) next += n;
        ProfileImageId = next % n;
        if (ProfileImage is not null) ProfileImage.sprite = ProfileSprites[ProfileImageId];
    }

    public void OnNavArrorClicked(bool direction) => SelectNext(direction ? 1 : -1);
}
