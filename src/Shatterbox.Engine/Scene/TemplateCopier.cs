using System.Numerics;
using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Scene;

/// <summary>Copies a template hierarchy.
///
/// <para>Objects: every object below the template is recreated with its name, tag, layer, active flag
/// and local pose; components with their enabled flag, in the same order. Fields: every instance field
/// of a component type and its base classes (public or private, up to <see cref="Component"/>) is
/// copied, except fields marked <see cref="NonCopiedAttribute"/> and delegate fields (event listeners
/// belong to the instance that added them), which keep the freshly constructed value.</para>
///
/// <para>How a field value is copied: value types and strings as they are (a struct that holds object
/// references is copied shallowly); references to an object, component or transform of the copied
/// hierarchy are pointed at its copy, references to anything outside stay as they are. Every
/// <c>List&lt;T&gt;</c> and one-dimensional array gets a new list or array whose elements follow these
/// rules, so copies never share a mutable list with their template. Instances of classes marked
/// <see cref="SerializableAttribute"/> (outside the framework's own assemblies) are copied field by
/// field the same way, as nested authored data. Everything else is shared: settings assets, meshes,
/// dictionaries and other collections, outside objects. A reference reached twice is copied once.</para></summary>
internal static class TemplateCopier
{
    public static GameObject Copy(GameObject template, Transform? parent, (Vector3 Position, Quaternion Rotation)? pose)
    {
        FrameThread.Assert("SceneObject.Instantiate");
        ArgumentNullException.ThrowIfNull(template);
        if (template.isDestroyed) throw new ArgumentException($"The template '{template.name}' has been removed.", nameof(template));
        if (parent is not null && parent.gameObject.isDestroyed) throw new ArgumentException("The parent has been removed.", nameof(parent));

        var context = new CopyContext();
        var pairs = new List<(Component Source, Component Copy)>();
        var scene = parent?.gameObject.sceneRecord ?? SceneRuntime.ActiveScene;
        var root = CloneObject(template, scene, context, pairs);
        root.name = template.name + "(Clone)";

        foreach (var (source, copy) in pairs)
        {
            var info = source.typeInfo;
            info.CopyPlan ??= ComponentCopyPlan.For(info.Type, typeof(Component));
            info.CopyPlan.Copy(source, copy, context);
        }

        var t = root.transform;
        var templateTransform = template.transform;
        if (parent is null)
        {
            t.SetLocalPositionAndRotation(templateTransform.position, templateTransform.rotation);
            scene.AddRoot(root);
        }
        else
        {
            t.parentTransform = parent;
            parent.children.Add(t);
        }
        if (pose is { } p) t.SetPositionAndRotation(p.Position, p.Rotation);

        root.UpdateHierarchyActivation();
        return root;
    }

    private static GameObject CloneObject(GameObject source, Scenes.SceneRecord scene, CopyContext context,
        List<(Component, Component)> pairs)
    {
        var copy = new GameObject(source.name, scene, source.activeSelf)
        {
            tag = source.tag,
            layer = source.layer,
        };
        context.Register(source, copy);
        context.Register(source.transform, copy.transform);
        var st = source.transform;
        copy.transform.SetLocalPositionAndRotation(st.localPosition, st.localRotation);
        copy.transform.localScale = st.localScale;

        var components = source.components;
        for (int i = 1; i < components.Count; i++)
        {
            var sc = components[i];
            var cc = sc.typeInfo.Create();
            cc.Attach(copy, sc.enabled);
            copy.components.Add(cc);
            context.Register(sc, cc);
            pairs.Add((sc, cc));
        }

        var children = st.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = CloneObject(children[i].gameObject, scene, context, pairs);
            child.transform.parentTransform = copy.transform;
            copy.transform.children.Add(child.transform);
        }
        return copy;
    }
}
