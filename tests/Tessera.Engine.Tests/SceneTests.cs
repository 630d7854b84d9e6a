/*
 * Checks the scene side of the engine: messages to behaviours, object searches, scene loading, and
 * renderer materials and collection. Each test creates a HeadlessHost first and then builds a
 * small scene in the static World, whose contents the searches, loads and render collection work
 * on. The small Behaviour classes record the calls they receive, so tests can compare what ran and
 * in which order.
 */
using System.Numerics;

namespace Tessera.Engine.Tests;

public class SceneTests
{
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// Private here but public in OtherReceiver, so the OnHit row shows that SendMessage
        /// reaches both kinds.
        /// </summary>
        private void OnHit() => Got.Add("OnHit");
        public void OnValue(int v) => Got.Add("OnValue " + v);
        public void OnText(string? s) => Got.Add("OnText " + (s ?? "null"));
        public void OnAnything(object? o) => Got.Add("OnAnything " + (o ?? "null"));
    }

    private sealed class OtherReceiver : Behaviour
    {
        public readonly List<string> Got = new();
        public void OnHit() => Got.Add("OnHit");
    }

    /// <summary>
    /// A method fits when it can take the argument. Null suits the string parameter of OnText but
    /// not the int of OnValue, and the double 2.5 suits OnAnything because its parameter is an
    /// object. Where nothing fits, no call is made and nothing is logged.
    /// </summary>
    [Theory]
    [InlineData("OnHit", null, "OnHit", "OnHit")]
    [InlineData("OnValue", 5, "OnValue 5", "")]
    [InlineData("OnText", "abc", "OnText abc", "")]
    [InlineData("OnText", null, "OnText null", "")]
    [InlineData("OnAnything", 2.5, "OnAnything 2.5", "")]
    [InlineData("OnValue", "not a number", "", "")]
    [InlineData("OnValue", null, "", "")]
    [InlineData("Missing", 1, "", "")]
    public void SendMessageCallsTheNamedMethodOnEveryBehaviourThatFitsAndIsQuietOtherwise(string method, object? arg,
        string expected, string expectedOther)
    {
        var host = new HeadlessHost();
        var go = new GameObject("target");
        var r = go.AddComponent<Receiver>();
        var other = go.AddComponent<OtherReceiver>();
        go.SendMessage(method, arg);
        Assert.Equal(expected, string.Join(",", r.Got));
        Assert.Equal(expectedOther, string.Join(",", other.Got));
        Assert.Empty(host.Log.Lines);
    }

    [Fact]
    public void FindObjectsOfTypeFindsLiveComponentsOnActiveObjectsInSceneOrder()
    {
        var host = new HeadlessHost();
        var a = new GameObject("a").AddComponent<OtherReceiver>();
        var parent = new GameObject("parent");
        var b = new GameObject("b", parent.transform).AddComponent<OtherReceiver>();
        var hiddenParent = new GameObject("hidden parent");
        var c = new GameObject("c", hiddenParent.transform).AddComponent<OtherReceiver>();
        // Switching off the parent makes c inactive too, although c itself was not touched.
        hiddenParent.SetActive(false);
        var d = new GameObject("d").AddComponent<OtherReceiver>();
        // Disabling the component leaves its object active, so d still belongs in the plain
        // search.
        d.enabled = false;
        var doomed = new GameObject("doomed").AddComponent<OtherReceiver>();
        new GameObject("unrelated").AddComponent<Receiver>();

        GameObject.Destroy(doomed.gameObject);
        // The frame is stepped before the searches, so doomed is gone even from the one that
        // includes inactive objects.
        host.Step();
        Assert.Equal(new[] { a, b, d }, GameObject.FindObjectsOfType<OtherReceiver>());
        Assert.Equal(new[] { a, b, c, d }, GameObject.FindObjectsOfType<OtherReceiver>(includeInactive: true));
        Assert.Same(a, GameObject.FindObjectOfType<OtherReceiver>());
        Assert.Single(GameObject.FindObjectsOfType<Receiver>());
        Assert.Same(b.gameObject, GameObject.Find("b"));
        Assert.Null(GameObject.Find("c"));
    }

    private sealed class Lifecycle : Behaviour
    {
        /// <summary>
        /// Static, so the entries outlive the destroyed objects and come from all instances in one
        /// order. The test must clear it before use.
        /// </summary>
        public static readonly List<string> Log = new();
        protected internal override void OnDestroy() => Log.Add(name + " destroyed");
    }

    [Fact]
    public void LoadingASceneDestroysAllButTheKeptRootsAndBuildsTheNewOne()
    {
        new HeadlessHost();
        Lifecycle.Log.Clear();
        var kept = new GameObject("kept");
        kept.AddComponent<Lifecycle>();
        var keptChild = new GameObject("kept child", kept.transform);
        keptChild.AddComponent<Lifecycle>();
        var keptByChild = new GameObject("kept by its child");
        var marker = new GameObject("marker", keptByChild.transform);
        GameObject.DontDestroyOnLoad(kept);
        // The marker is a child, yet marking it keeps the whole root above it: keptByChild
        // survives and stays in World.Roots.
        GameObject.DontDestroyOnLoad(marker);
        var old = new GameObject("old");
        old.AddComponent<Lifecycle>();
        new GameObject("old child", old.transform).AddComponent<Lifecycle>();

        GameObject? built = null;
        World.LoadScene(() => built = new GameObject("new"));

        Assert.True(old.IsDestroyed);
        // Children are destroyed before their parent, and the two kept objects with a Lifecycle
        // add no entry.
        Assert.Equal(new[] { "old child destroyed", "old destroyed" }, Lifecycle.Log);
        Assert.False(kept.IsDestroyed || keptChild.IsDestroyed || keptByChild.IsDestroyed);
        Assert.Equal(new[] { kept, keptByChild, built! }, World.Roots);

        // Loading without a builder leaves just the kept roots. Their mark outlasts the first
        // load, while the object built there was not marked and goes.
        World.LoadScene();
        Assert.True(built!.IsDestroyed);
        Assert.Equal(new[] { kept, keptByChild }, World.Roots);
    }

    [Fact]
    public void ARenderersMaterialIsItsOwnCopyOfTheSharedOne()
    {
        new HeadlessHost();
        var shared = new Material { name = "tile", color = Color.white, renderQueue = 2100 };
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;

        // The first read of material copies the shared one and puts the copy in its place, so
        // later reads of material and sharedMaterial both return that copy. Changing it leaves
        // shared, and b which uses it, as they were.
        var own = a.material;
        own.color = Color.red;
        own.renderQueue = 3000;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.material);
        Assert.Same(own, a.sharedMaterial);
        Assert.Equal((Color.white, 2100, "tile"), (shared.color, shared.renderQueue, shared.name));
        Assert.Same(shared, b.sharedMaterial);
        Assert.Equal(Color.white, b.sharedMaterial!.color);

        // A renderer that was given no material still returns one here instead of null.
        var none = new GameObject("c").AddComponent<MeshRenderer>();
        Assert.NotNull(none.material);
        // Assigning sharedMaterial drops the earlier copy, so the next read of material returns a
        // different object.
        a.sharedMaterial = shared;
        Assert.NotSame(own, a.material);
    }

    [Fact]
    public void RenderersAreCollectedByQueueThenSceneOrder()
    {
        new HeadlessHost();
        MeshRenderer Make(string name, int queue, Transform? parent = null)
        {
            var go = parent is null ? new GameObject(name) : new GameObject(name, parent);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = Mesh.Quad(1, 1);
            r.sharedMaterial = new Material { renderQueue = queue };
            return r;
        }
        var tile = Make("tile", 2010);
        var shadow = Make("shadow", 2009);
        var card = Make("card", 2000, tile.transform);
        // Queue 1000 would put hidden and off at the front of the list if an inactive object or a
        // disabled renderer were collected.
        var hidden = Make("hidden", 1000);
        hidden.gameObject.SetActive(false);
        var off = Make("off", 1000);
        off.enabled = false;
        var list = new List<MeshRenderer>();
        RenderSystem.CollectRenderers(list);
        // The queues 2000, 2009 and 2010 decide the order, although card was made last and is a
        // child of tile.
        Assert.Equal(new[] { "card", "shadow", "tile" }, list.Select(r => r.name));
        // Taken before the move, to show that bounds follow the position while their size stays
        // the same.
        var bounds = tile.bounds;
        tile.transform.position = new Vector3(3, 0, 0);
        Approx.Equal(new Vector3(3, 0, 0), tile.bounds.center);
        Approx.Equal(bounds.size, tile.bounds.size);
    }
}
