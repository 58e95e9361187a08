using Shatterbox.Engine.Scene;

namespace Shatterbox.Engine.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same scene object with the
/// object's world transform and its first material. Enabled renderers on active objects register
/// themselves so the render module walks only them.
///
/// <para>Materials: the renderer holds a list of material slots. <see cref="sharedMaterials"/> (and
/// <see cref="sharedMaterial"/>, <see cref="material"/>: the first slot) are the assets as assigned,
/// shared with every other renderer that points at them; changing one changes them all.
/// <see cref="materials"/> first replaces every slot this renderer has not copied yet with a copy of
/// its own, so a component can recolour one object (a weapon's heat tint) without touching the
/// others. Template copies share the template's materials until they ask for their own. Meshes have
/// one sub-mesh, drawn with the first slot; further slots are kept for the components that read them.</para></summary>
public sealed class MeshRenderer : Component
{
    internal static readonly List<MeshRenderer> Active = [];

    [NonCopied] internal int activeIndex = -1;
    [NonCopied] private MeshFilter? filter;

    private Material?[] slots = [];

    // True where the slot holds a copy this renderer made; a template copy owns none of them.
    [NonCopied] private bool[] ownedSlots = [];

    /// <summary>The first material slot, shared as assigned (no copy is made; see
    /// <see cref="materials"/>). Setting it fills the first slot, adding one when there is none.</summary>
    public Material? material
    {
        get => sharedMaterial;
        set => sharedMaterial = value;
    }

    /// <summary>The first material slot as assigned; null without slots.</summary>
    public Material? sharedMaterial
    {
        get => slots.Length > 0 ? slots[0] : null;
        set
        {
            if (slots.Length == 0)
            {
                slots = [value];
                ownedSlots = [false];
                return;
            }
            EnsureOwnership();
            slots[0] = value;
            ownedSlots[0] = false;
        }
    }

    /// <summary>The material slots as assigned (a copy of the list); setting replaces the list (the
    /// array is copied) and forgets the renderer's own copies.</summary>
    public Material?[] sharedMaterials
    {
        get => [.. slots];
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            slots = [.. value];
            ownedSlots = new bool[slots.Length];
        }
    }

    /// <summary>This renderer's own materials (a copy of the list): every slot that still points at a
    /// shared material gets a copy of it first (empty slots stay empty). Change these freely; they
    /// belong to this renderer. Setting works as <see cref="sharedMaterials"/>.</summary>
    public Material?[] materials
    {
        get
        {
            MakeSlotsOwn();
            return [.. slots];
        }
        set => sharedMaterials = value;
    }

    /// <summary>Number of material slots.</summary>
    public int materialCount => slots.Length;

    public ShadowCastingMode shadowCastingMode { get; set; } = ShadowCastingMode.On;

    /// <summary>Debris and the like: while the world box is smaller than
    /// <see cref="RenderSettings.smallCasterSize"/> on every side, the renderer casts no shadow.</summary>
    public bool smallCasterCulling { get; set; }

    /// <summary>Fills <paramref name="results"/> (cleared first) with <see cref="materials"/>, without
    /// allocating once the copies exist.</summary>
    public void GetMaterials(List<Material?> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        MakeSlotsOwn();
        results.Clear();
        results.AddRange(slots);
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with <see cref="sharedMaterials"/>.</summary>
    public void GetSharedMaterials(List<Material?> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        results.AddRange(slots);
    }

    /// <summary>The filter drawn; found on the same object when first needed.</summary>
    internal MeshFilter? Filter
    {
        get
        {
            if (filter is null || filter.isDestroyed) filter = GetComponent<MeshFilter>();
            return filter;
        }
    }

    /// <summary>The material the mesh is drawn with: the first slot, copied or not.</summary>
    internal Material? DrawnMaterial => slots.Length > 0 ? slots[0] : null;

    protected override void OnEnable()
    {
        activeIndex = Active.Count;
        Active.Add(this);
    }

    protected override void OnDisable()
    {
        if (activeIndex < 0) return;
        // Swap-remove keeps unregistering O(1) for scenes with thousands of renderers.
        int last = Active.Count - 1;
        var moved = Active[last];
        Active[activeIndex] = moved;
        moved.activeIndex = activeIndex;
        Active.RemoveAt(last);
        activeIndex = -1;
    }

    private void MakeSlotsOwn()
    {
        EnsureOwnership();
        for (int i = 0; i < slots.Length; i++)
        {
            if (ownedSlots[i] || slots[i] is not { } shared) continue;
            slots[i] = new Material(shared) { name = shared.name + " (Instance)" };
            ownedSlots[i] = true;
        }
    }

    // A template copy gets the slot list but not the ownership flags, which start empty.
    private void EnsureOwnership()
    {
        if (ownedSlots.Length != slots.Length) ownedSlots = new bool[slots.Length];
    }
}
