using Shatterbox.Engine.Scene;

namespace Shatterbox.Engine.Tests.Scene;

/// <summary>Test component that writes every lifecycle call into <see cref="Calls"/> as "object:Call"
/// (the object's name is known already in Awake). Tests run one at a time, so one list serves all.</summary>
public class CallRecorder : Component
{
    public static readonly List<string> Calls = [];

    public Action<CallRecorder>? onUpdate;
    public Action<CallRecorder>? onLateUpdate;
    public int updates;
    public int fixedUpdates;

    protected override void Awake() => Write("Awake");
    protected override void OnEnable() => Write("OnEnable");
    protected override void Start() => Write("Start");

    protected override void Update()
    {
        updates++;
        Write("Update");
        onUpdate?.Invoke(this);
    }

    protected override void LateUpdate()
    {
        Write("LateUpdate");
        onLateUpdate?.Invoke(this);
    }

    protected override void FixedUpdate()
    {
        fixedUpdates++;
        Write("FixedUpdate");
    }

    protected override void OnDisable() => Write("OnDisable");
    protected override void OnDestroy() => Write("OnDestroy");
    protected override void OnApplicationQuit() => Write("OnApplicationQuit");

    private void Write(string call) => Calls.Add(name + ":" + call);

    /// <summary>The recorded calls of one object, in order.</summary>
    public static List<string> Of(string objectName) =>
        Calls.Where(c => c.StartsWith(objectName + ":", StringComparison.Ordinal)).Select(c => c[(objectName.Length + 1)..]).ToList();
}
