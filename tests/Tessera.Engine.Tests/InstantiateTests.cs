/*
 * Checks what GameObject.Instantiate copies, what it shares and when the copy wakes. MakeTemplate
 * builds a small tree, Tile with child Part and grandchild Hidden, whose Settings component holds
 * plain values, collections and references both into and out of the tree. The tests copy that
 * tree, look up the matching objects by path and compare the two sides. Awake counters kept in the
 * components show when callbacks ran on the copy and on the template.
 */
using System.Numerics;

namespace Tessera.Engine.Tests;

public class InstantiateTests
{
    /// <summary>
    /// A plain class rather than a component: the copy must get its own Curve, and the reference
    /// inside it must be redirected as well.
    /// </summary>
    [Serializable]
    public sealed class Curve
    {
        public float[] keys = Array.Empty<float>();
        public GameObject? marker;
    }

    private sealed class Settings : Behaviour
    {
        public int number;
        public string label = "";
        public List<int> values = new();
        public GameObject? part;
        public Transform? outside;
        public Settings? self;
        public GameObject[] parts = Array.Empty<GameObject>();
        public List<Marker> markers = new();
        public Curve curve = new();
        public Material? material;
        /// <summary>
        /// Private but marked for serialization, so its value is copied; the unmarked private field
        /// below it is not.
        /// </summary>
        [SerializeField] private float hidden;
        private float notASetting;
        /// <summary>
        /// A public field, yet a delegate is not treated as a setting: the copy's stays null.
        /// </summary>
        public Action? callback;

        // What the copy saw; not settings, so not copied.
        [NonSerialized] public int numberSeenInAwake = -1;
        [NonSerialized] public GameObject? partSeenInAwake;
        [NonSerialized] public int awakeCount;

        public float Hidden { get => hidden; set => hidden = value; }
        public float NotASetting { get => notASetting; set => notASetting = value; }

        protected internal override void Awake()
        {
            // Records what is visible at this moment, which proves whether settings were filled in
            // before or after Awake.
            awakeCount++;
            numberSeenInAwake = number;
            partSeenInAwake = part;
        }
    }

    private sealed class Marker : Behaviour
    {
        [NonSerialized] public int awakeCount;
        [NonSerialized] public int startCount;
        protected internal override void Awake() => awakeCount++;
        protected internal override void Start() => startCount++;
    }

    /// <summary>
    /// Returns the objects next to the template so that tests can compare by identity. The caller
    /// must have created a HeadlessHost first.
    /// </summary>
    private static (GameObject Template, Settings Settings, GameObject Part, GameObject Hidden, Transform Outside) MakeTemplate()
    {
        // Kept out of the template's tree, to show that a reference leading outside is left as it
        // is.
        var outside = new GameObject("outside").transform;
        var template = new GameObject("Tile");
        template.layer = 9;
        template.transform.position = new Vector3(1, 2, 3);
        template.transform.eulerAngles = new Vector3(0, 90, 0);
        template.transform.localScale = new Vector3(2, 2, 2);
        var part = new GameObject("Part", template.transform);
        part.transform.localPosition = new Vector3(0, 0, 1);
        var partMarker = part.AddComponent<Marker>();
        var hidden = new GameObject("Hidden", part.transform);
        // Added while the object is still active, so this marker has already run Awake once. A
        // count of 0 on its copy therefore shows both that the counter was not copied and that the
        // copy did not wake.
        hidden.AddComponent<Marker>();
        hidden.SetActive(false);
        // Awake runs inside this call, before the values below are assigned, so the template's own
        // record shows the defaults.
        var s = template.AddComponent<Settings>();
        s.number = 7;
        s.label = "seven";
        s.values = new List<int> { 1, 2, 3 };
        s.part = part;
        s.outside = outside;
        s.self = s;
        s.parts = new[] { part, hidden };
        s.markers = new List<Marker> { partMarker };
        s.curve = new Curve { keys = new[] { 0f, 0.5f, 1f }, marker = hidden };
        s.material = new Material { color = Color.red };
        s.Hidden = 4.5f;
        s.NotASetting = 9f;
        s.callback = () => { };
        return (template, s, part, hidden, outside);
    }

    [Fact]
    public void TheCopyHasFreshComponentsWithCopiedSettingsAndReferencesIntoItself()
    {
        // The host is created for what its construction does; the instance is not needed because
        // the test runs no frame.
        new HeadlessHost();
        var (template, s, part, hidden, outside) = MakeTemplate();
        var copy = GameObject.Instantiate(template);
        var cs = copy.GetComponent<Settings>()!;
        var copyPart = copy.transform.Find("Part")!.gameObject;
        var copyHidden = copy.transform.Find("Part/Hidden")!.gameObject;

        Assert.Equal("Tile(Clone)", copy.name);
        Assert.Equal(9, copy.layer);
        Assert.NotSame(s, cs);
        Assert.NotSame(part, copyPart);
        Assert.NotSame(part.GetComponent<Marker>(), copyPart.GetComponent<Marker>());
        // The last item is 0 although the template holds 9: an unmarked private field keeps its
        // initial value in the copy.
        Assert.Equal((7, "seven", 4.5f, 0f), (cs.number, cs.label, cs.Hidden, cs.NotASetting));
        Assert.Null(cs.callback);

        // References into the template point into the copy; references outside stay.
        Assert.Same(copyPart, cs.part);
        Assert.Same(cs, cs.self);
        Assert.Same(outside, cs.outside);
        Assert.Equal(new[] { copyPart, copyHidden }, cs.parts);
        Assert.Same(copyPart.GetComponent<Marker>(), Assert.Single(cs.markers));
        Assert.Same(copyHidden, cs.curve.marker);
        // A material is shared by reference, unlike Curve, which is duplicated.
        Assert.Same(s.material, cs.material);

        // Collections are the copy's own.
        Assert.NotSame(s.values, cs.values);
        Assert.NotSame(s.parts, cs.parts);
        Assert.NotSame(s.curve, cs.curve);
        Assert.NotSame(s.curve.keys, cs.curve.keys);
        // Writes through the copy and reads through the template, which would expose a shared list
        // or array even if the wrappers differed.
        cs.values.Add(4);
        cs.curve.keys[0] = 99;
        Assert.Equal(new[] { 1, 2, 3 }, s.values);
        Assert.Equal(0f, s.curve.keys[0]);

        // The template is untouched.
        Assert.Same(part, s.part);
        Assert.Same(s, s.self);
    }

    [Fact]
    public void AwakeRunsOnTheCopyOnceItsSettingsAreInPlaceAndInactiveChildrenStayAsleep()
    {
        var host = new HeadlessHost();
        var (template, s, _, _, _) = MakeTemplate();
        var copy = GameObject.Instantiate(template);
        var cs = copy.GetComponent<Settings>()!;
        var copyPart = copy.transform.Find("Part")!.gameObject;
        var copyHidden = copy.transform.Find("Part/Hidden")!.gameObject;

        Assert.Equal(1, cs.awakeCount);
        // Had Awake run as soon as the component was added, as it does with AddComponent, it would
        // have seen 0 and a null part.
        Assert.Equal(7, cs.numberSeenInAwake);
        Assert.Same(copyPart, cs.partSeenInAwake);
        Assert.Equal(1, copyPart.GetComponent<Marker>()!.awakeCount);
        Assert.False(copyHidden.activeSelf);
        Assert.False(copyHidden.activeInHierarchy);
        Assert.Equal(0, copyHidden.GetComponent<Marker>()!.awakeCount);
        // The template's own behaviour ran Awake once when it was built, and not again.
        Assert.Equal(1, s.awakeCount);

        // Start waits for the first frame, while Awake had already run within Instantiate.
        host.Step();
        Assert.Equal(1, copyPart.GetComponent<Marker>()!.startCount);
        copyHidden.SetActive(true);
        Assert.Equal(1, copyHidden.GetComponent<Marker>()!.awakeCount);
    }

    [Fact]
    public void AnInactiveTemplateGivesAnInactiveCopyThatWakesWhenActivated()
    {
        new HeadlessHost();
        var (template, _, _, _, _) = MakeTemplate();
        // Only the root is switched off here, and the copy takes over that state, so none of its
        // behaviours wakes until SetActive(true).
        template.SetActive(false);
        var copy = GameObject.Instantiate(template);
        var cs = copy.GetComponent<Settings>()!;
        Assert.False(copy.activeSelf);
        Assert.Equal(0, cs.awakeCount);
        copy.SetActive(true);
        Assert.Equal(1, cs.awakeCount);
        Assert.Equal(7, cs.numberSeenInAwake);
    }

    [Fact]
    public void TheCopyKeepsTheLocalPoseUnderItsNewParentOrTheWorldPoseWhenAsked()
    {
        new HeadlessHost();
        var (template, _, _, _, _) = MakeTemplate();
        var holder = new GameObject("holder").transform;
        holder.position = new Vector3(10, 0, 0);

        // Without the flag the local pose is kept: local (1, 2, 3) under a holder at (10, 0, 0)
        // gives world (11, 2, 3).
        var local = GameObject.Instantiate(template, holder);
        Assert.Same(holder, local.transform.parent);
        Assert.Equal(template.transform.localPosition, local.transform.localPosition);
        Approx.Equal(new Vector3(11, 2, 3), local.transform.position);

        var world = GameObject.Instantiate(template, holder, worldPositionStays: true);
        Approx.Equal(template.transform.position, world.transform.position);
        Approx.SameRotation(template.transform.rotation, world.transform.rotation);
        // The child keeps its place relative to the copied root.
        Approx.Equal(template.transform.Find("Part")!.position - new Vector3(0, 0, 0),
            world.transform.Find("Part")!.position, 1e-4f, "child of the copy");

        var root = GameObject.Instantiate(template);
        Assert.Contains(root, World.Roots);
        Assert.Equal(template.transform.localScale, root.transform.localScale);
    }

    [Fact]
    public void InstantiatingAComponentGivesTheMatchingComponentOfTheCopy()
    {
        new HeadlessHost();
        var (template, s, part, _, _) = MakeTemplate();
        // Copying a component copies the object that carries it, and the result is the counterpart
        // on the new object. Part is the root of this copy, so it is the one that gets the
        // "(Clone)" suffix.
        var marker = GameObject.Instantiate(part.GetComponent<Marker>()!);
        Assert.NotSame(part.GetComponent<Marker>(), marker);
        Assert.Equal("Part(Clone)", marker.gameObject.name);
        var cs = GameObject.Instantiate(s);
        Assert.Equal(7, cs.number);
        Assert.NotSame(template, cs.gameObject);
    }

    [Fact]
    public void CollidersAndRenderersAreCopiedWithTheirSettings()
    {
        new HeadlessHost();
        var template = new GameObject("cell");
        var box = template.AddComponent<BoxCollider>();
        box.center = new Vector3(0.5f, 0, 0.5f);
        box.size = new Vector3(1, 0.2f, 1);
        // Set away from the enabled state, so that the copy's false can only come from the
        // template.
        box.enabled = false;
        var renderer = template.AddComponent<MeshRenderer>();
        renderer.mesh = Mesh.Quad(1, 1);
        renderer.sharedMaterial = new Material { color = Color.green };

        var copy = GameObject.Instantiate(template);
        var cb = copy.GetComponent<BoxCollider>()!;
        Assert.NotSame(box, cb);
        Assert.Equal((box.center, box.size, false), (cb.center, cb.size, cb.enabled));
        var cr = copy.GetComponent<MeshRenderer>()!;
        Assert.Same(renderer.mesh, cr.mesh);
        Assert.Same(renderer.sharedMaterial, cr.sharedMaterial);
        // Reading material gives this renderer a material of its own, so the red stays out of the
        // shared one, which the template still shows as green.
        cr.material.color = Color.red;
        Assert.Equal(Color.green, renderer.sharedMaterial!.color);
    }
}
