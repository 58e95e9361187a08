/*
 * Checks what Instantiate copies, what it shares and when the copy's lifecycle calls run. The
 * first test fills a Wiring component with one reference of each sort, clones the template and
 * compares both sides: references inside the template must point to their counterparts in the
 * copy, and references to things outside must stay the same. The other tests use CallRecorder to
 * follow an active and an inactive copy through Host steps, and check the pose of a copy made
 * under a parent. Copies are told apart from their template by the "(Clone)" suffix, which is also
 * the name their calls are recorded under.
 */
using System.Numerics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Testing;
using Xunit;

namespace Shatterbox.Engine.Tests.Scene;

public sealed class TemplateCopyTests : HeadlessFixture
{
    public TemplateCopyTests() => CallRecorder.Calls.Clear();

    [Fact]
    public void CopyRepointsInternalReferencesAndSharesEverythingElse()
    {
        var outside = new GameObject("outside");
        var settings = new SharedSettings();
        var mesh = new Mesh("shared");
        var template = new GameObject("bomb") { tag = "Bomb", layer = 5 };
        var fuse = new GameObject("fuse");
        // Being a child of the template makes fuse an internal reference, while outside stays a
        // root of its own. The two are used side by side below so that remapping and sharing are
        // tested in the same fields and lists.
        fuse.transform.SetParent(template.transform);
        fuse.transform.localPosition = new Vector3(0, 2, 0);
        var fuseWire = fuse.AddComponent<Wiring>();
        var wiring = template.AddComponent<Wiring>();
        // Set fills private fields, so the checks through the Private properties show that the
        // copy covers those as well as public ones.
        wiring.Set(7, fuse, fuseWire, outside, settings, mesh);
        wiring.parts = [fuse, outside];
        wiring.partList = [fuse.transform, outside.transform];
        wiring.numbers = [1, 2, 3];
        // An object held by value in effect: its type is marked Serializable, and the copy gets an
        // instance of its own whose target is remapped too. SharedSettings has no such mark and is
        // shared.
        wiring.mode = new FiringMode { damage = 3, target = fuse };
        wiring.notCopied = 99;
        wiring.onHit = () => { };
        wiring.enabled = false;

        var copy = SceneObject.Instantiate(template);
        var copyWiring = copy.GetComponent<Wiring>()!;
        // The template has one child, so index 0 is the copied fuse.
        var copyFuse = copy.transform.GetChild(0).gameObject;

        Assert.Equal("bomb(Clone)", copy.name);
        Assert.Equal("fuse", copyFuse.name);
        Assert.Equal(("Bomb", 5), (copy.tag, copy.layer));
        Assert.Equal(new Vector3(0, 2, 0), copyFuse.transform.localPosition);
        Assert.False(copyWiring.enabled);

        Assert.Equal(7, copyWiring.PrivateCount);
        Assert.Same(copyFuse, copyWiring.PrivateChild);
        Assert.Same(copyFuse.GetComponent<Wiring>(), copyWiring.PrivateWire);
        Assert.Same(outside, copyWiring.PrivateOutside);
        Assert.Same(settings, copyWiring.PrivateSettings);
        Assert.Same(mesh, copyWiring.PrivateMesh);

        // A new container is needed as well as remapped elements: with a shared array, pointing
        // the copy at copyFuse would also change the template.
        Assert.NotSame(wiring.parts, copyWiring.parts);
        Assert.Equal([copyFuse, outside], copyWiring.parts);
        Assert.NotSame(wiring.partList, copyWiring.partList);
        Assert.Equal([copyFuse.transform, outside.transform], copyWiring.partList);
        Assert.NotSame(wiring.numbers, copyWiring.numbers);
        Assert.Equal([1, 2, 3], copyWiring.numbers);

        Assert.NotSame(wiring.mode, copyWiring.mode);
        Assert.Equal(3, copyWiring.mode!.damage);
        Assert.Same(copyFuse, copyWiring.mode.target);

        // The marked field is back at its default of 0 instead of 99, and the delegate is dropped,
        // so a copy does not call handlers set on its template.
        Assert.Equal(0, copyWiring.notCopied);
        Assert.Null(copyWiring.onHit);

        // The template is untouched.
        Assert.Same(fuse, wiring.PrivateChild);
        Assert.Equal([fuse, outside], wiring.parts);
    }

    [Fact]
    public void InactiveTemplateGivesAnInactiveCopyThatStartsWhenActivated()
    {
        var template = new GameObject("t");
        template.AddComponent<CallRecorder>();
        template.SetActive(false);
        // Drops the calls the template itself caused while it was being set up and deactivated, so
        // the empty check below speaks for what follows.
        CallRecorder.Calls.Clear();

        var copy = SceneObject.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.False(copy.activeSelf);
        Host.Step();
        Assert.Empty(CallRecorder.Calls);

        // Awake was held back with the rest while the copy was inactive, so activation has to
        // deliver the whole sequence, starting with Awake.
        copy.SetActive(true);
        Host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], CallRecorder.Of("t(Clone)"));
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.position);
    }

    [Fact]
    public void ActiveCopyGetsAwakeAtOnceAndStartBeforeItsFirstUpdate()
    {
        var template = new GameObject("t");
        template.AddComponent<CallRecorder>();
        CallRecorder.Calls.Clear();
        // Passing a component clones the whole game object it sits on and returns the matching
        // component of the clone.
        var recorder = SceneObject.Instantiate(template.GetComponent<CallRecorder>()!);
        Assert.NotSame(template, recorder.gameObject);
        Assert.Equal(["Awake", "OnEnable"], CallRecorder.Of("t(Clone)"));
        Host.Step();
        // The list is cumulative: Awake and OnEnable appear once, from the Instantiate call, and
        // the step adds just the last three.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], CallRecorder.Of("t(Clone)"));
    }

    [Fact]
    public void CopyUnderAParentKeepsTheTemplatesLocalPose()
    {
        var parent = new GameObject("p");
        parent.transform.position = new Vector3(10, 0, 0);
        var template = new GameObject("t");
        template.transform.localPosition = new Vector3(0, 1, 0);
        var copy = SceneObject.Instantiate(template, parent.transform);
        Assert.Same(parent.transform, copy.transform.parent);
        // The local offset (0, 1, 0) is kept and added to the parent's (10, 0, 0). Keeping the
        // world position instead would have given (0, 1, 0).
        Assert.Equal(new Vector3(10, 1, 0), copy.transform.position);
    }

    private sealed class SharedSettings
    {
        public int value = 1;
    }

    [Serializable]
    private sealed class FiringMode
    {
        public int damage;
        public GameObject? target;
    }

    private sealed class Wiring : Component
    {
        public GameObject[]? parts;
        public List<Transform>? partList;
        public List<int>? numbers;
        public FiringMode? mode;
        /// <summary>
        /// Set to 99 on the template, so a copy that ignored the attribute would be noticed.
        /// </summary>
        [NonCopied] public int notCopied;
        public Action? onHit;

        private int count;
        private GameObject? child;
        private Wiring? wire;
        private GameObject? outsideObject;
        private SharedSettings? settings;
        private Mesh? mesh;

        public int PrivateCount => count;
        public GameObject? PrivateChild => child;
        public Wiring? PrivateWire => wire;
        public GameObject? PrivateOutside => outsideObject;
        public SharedSettings? PrivateSettings => settings;
        public Mesh? PrivateMesh => mesh;

        public void Set(int count, GameObject child, Wiring wire, GameObject outside, SharedSettings settings, Mesh mesh)
        {
            this.count = count;
            this.child = child;
            this.wire = wire;
            outsideObject = outside;
            this.settings = settings;
            this.mesh = mesh;
        }
    }
}
