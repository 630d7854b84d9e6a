using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Replaces the picture of the image next to it by the current language's version once. Without an image or
/// without such a picture the object is removed.
/// </summary>
public sealed class LocaSprite : Behaviour
{
    public string id = "";
    public bool keepSize;

    protected override void Awake()
    {
        var image = GetComponent<Image>();
        if (image is null)
        {
            Debug.LogError("LocaSprite " + id + " no Image-Component found!");
            GameObject.Destroy(gameObject);
            return;
        }
        var sprite = LocaSpriteManager.GetSprite(id);
        if (sprite is null)
        {
            Debug.LogError("LocaSprite " + id + " no Loca-Sprite found!");
            GameObject.Destroy(gameObject);
            return;
        }
        image.sprite = sprite;
        if (!keepSize)
        {
            image.rectTransform.SetSizeWithCurrentAnchors(0, sprite.texture.width);
            image.rectTransform.SetSizeWithCurrentAnchors(1, sprite.texture.height);
        }
        enabled = false;
    }
}
