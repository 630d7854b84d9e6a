/*
 * Tests the components that put localised content on scene objects: LocaText and AdvancedLocaText
 * fill a Text, and LocaSprite changes an Image. They work when their object becomes active and
 * read their id at that moment. The helpers therefore create each object inactive, add the
 * components, set the fields and activate it last. LocaFixture must have started a manager before
 * that.
 */
using System.Numerics;
using Tessera.Engine;

namespace Tessera.Tests;

public class LocalisedComponentsTests
{
    /// <summary>
    /// ABOUT has the placeholder twice, to show that each occurrence is replaced and not just the
    /// first.
    /// </summary>
    private static readonly string English = LocaFixture.Language("en",
        ("Default", new[] { ("HELLO", "Hello"), ("ABOUT", "Version <version> of <version>") }));

    private static GameObject TextObject(bool withText, Action<GameObject> addLoca)
    {
        var canvas = UIFactory.CreateCanvas("Canvas");
        var rt = UIFactory.Create("Label", canvas.transform);
        rt.gameObject.SetActive(false);
        // The starting text differs from the expected ones, so a component that did nothing would
        // be noticed.
        if (withText) rt.gameObject.AddComponent<Text>().text = "before";
        addLoca(rt.gameObject);
        rt.gameObject.SetActive(true);
        return rt.gameObject;
    }

    [Theory]
    // component, id, expected text
    [InlineData("plain", "HELLO", "Hello")]
    [InlineData("plain", "NOPE", "UNKNOWN_LOCA_Default.NOPE")]
    [InlineData("plain", "ABOUT", "Version <version> of <version>")]
    [InlineData("advanced", "ABOUT", "Version 1.2.3 of 1.2.3")]
    [InlineData("advanced", "HELLO", "Hello")]
    [InlineData("advanced", "NOPE", "UNKNOWN_LOCA_Default.NOPE")]
    public void TextsAreFilledOnceAndTheVersionOnlyIntoFoundTexts(string kind, string id, string expected)
    {
        using var f = new LocaFixture().WithFile("en", English);
        f.Start("en-GB", new[] { "en" });
        Application.version = "1.2.3";
        Behaviour? loca = null;
        // The callback also stores the component in the outer variable, so that its state can be
        // checked after activation.
        var go = TextObject(true, g => loca = kind == "plain" ? g.AddComponent<LocaText>().Also(l => l.id = id)
            : g.AddComponent<AdvancedLocaText>().Also(l => l.id = id));
        Assert.Equal(expected, go.GetComponent<Text>()!.text);
        // The component switches itself off after its one run, even when the id was unknown.
        Assert.False(loca!.enabled);
    }

    [Fact]
    public void WithoutATextElementTheComponentsSayWhich()
    {
        using var f = new LocaFixture().WithFile("en", English);
        f.Start("en-GB", new[] { "en" });
        TextObject(false, g => g.AddComponent<LocaText>().id = "HELLO");
        TextObject(false, g => g.AddComponent<AdvancedLocaText>().id = "ABOUT");
        Assert.True(f.Host.Log.Contains(LogLevel.Error, "LocaText HELLO no Text-Component found!"));
        Assert.True(f.Host.Log.Contains(LogLevel.Error, "LocaText ABOUT no Text-Component found!"));
    }

    [Fact]
    public void LocalisedPicturesReplaceTheImageOrRemoveTheObject()
    {
        // The German file is the English one with its id changed. The quotes belong to the search
        // text, so only the attribute is hit, not an "en" inside a word.
        using var f = new LocaFixture().WithFile("en", English).WithFile("de", English.Replace("\"en\"", "\"de\""));
        f.Start("de-DE", new[] { "en", "de" });
        new GameObject("Sprites").AddComponent<LocaSpriteManager>();
        var tex = new Texture2D(64, 32);
        var sprite = Sprite.Create(tex);
        // The registry is static, so it is emptied before use and again at the end, to keep
        // sprites from passing between tests.
        SpriteResources.Clear();
        // The key joins the current language code and the id of the component: "de" and "title"
        // give loca_images/de/title.
        SpriteResources.Register("loca_images/de/title", sprite);

        GameObject Make(string id, bool keepSize, bool withImage)
        {
            var canvas = UIFactory.CreateCanvas("Canvas");
            var rt = UIFactory.Create("Picture", canvas.transform);
            // Differs from the 64 by 32 of the sprite, so the result shows whether the size was
            // taken over.
            rt.sizeDelta = new Vector2(10, 10);
            rt.gameObject.SetActive(false);
            if (withImage) rt.gameObject.AddComponent<Image>();
            var ls = rt.gameObject.AddComponent<LocaSprite>();
            ls.id = id;
            ls.keepSize = keepSize;
            rt.gameObject.SetActive(true);
            return rt.gameObject;
        }

        var resized = Make("title", keepSize: false, withImage: true);
        Assert.Same(sprite, resized.GetComponent<Image>()!.sprite);
        Assert.Equal(new Vector2(64, 32), ((RectTransform)resized.transform).Size);
        var kept = Make("title", keepSize: true, withImage: true);
        Assert.Equal(new Vector2(10, 10), ((RectTransform)kept.transform).Size);

        var missing = Make("nothing", keepSize: false, withImage: true);
        var bare = Make("title", keepSize: false, withImage: false);
        // One frame is run first, so that a destruction put off to the end of the frame has
        // happened when it is checked.
        f.Host.Step();
        Assert.True(missing.IsDestroyed);
        Assert.True(bare.IsDestroyed);
        // A missing picture is logged twice, as a warning with the full key and as an error with
        // the id. The object without an Image gets only its own error, as its sprite exists.
        Assert.True(f.Host.Log.Contains(LogLevel.Warning, "LocaSprite loca_images/de/nothing not found!"));
        Assert.True(f.Host.Log.Contains(LogLevel.Error, "LocaSprite nothing no Loca-Sprite found!"));
        Assert.True(f.Host.Log.Contains(LogLevel.Error, "LocaSprite title no Image-Component found!"));
        SpriteResources.Clear();
    }
}

internal static class TestExtensions
{
    /// <summary>
    /// Returns the value it was given, so a component can be added and configured within one
    /// expression and keep its type.
    /// </summary>
    public static T Also<T>(this T value, Action<T> act)
    {
        act(value);
        return value;
    }
}
