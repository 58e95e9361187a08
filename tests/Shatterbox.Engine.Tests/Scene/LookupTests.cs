/*
 * Checks how objects and components are found by name, tag, type and place in the hierarchy. Each
 * test builds a small scene with an active and an inactive match, then compares the results by
 * reference. Inactive objects are left out unless the lookup is told to include them, and lists
 * are expected in the order of creation.
 */
using Shatterbox.Engine.Scene;
using Shatterbox.Testing;
using Xunit;

namespace Shatterbox.Engine.Tests.Scene;

public sealed class LookupTests : HeadlessFixture
{
    [Fact]
    public void FindByNameAndTagSkipsInactiveObjects()
    {
        var visible = new GameObject("target") { tag = "Enemy" };
        var hidden = new GameObject("hidden") { tag = "Enemy" };
        hidden.SetActive(false);
        var second = new GameObject("second") { tag = "Enemy" };

        Assert.Same(visible, GameObject.Find("target"));
        Assert.Null(GameObject.Find("hidden"));
        Assert.Same(visible, GameObject.FindWithTag("Enemy"));
        Assert.Equal([visible, second], GameObject.FindGameObjectsWithTag("Enemy"));
        // An object that was given no tag answers to "Untagged".
        Assert.True(new GameObject("plain").CompareTag("Untagged"));
    }

    [Fact]
    public void FindByTypeAndComponentLookupsFollowTheHierarchy()
    {
        var root = new GameObject("root");
        var marker = root.AddComponent<Marker>();
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        var inactiveChild = new GameObject("inactive");
        inactiveChild.transform.SetParent(root.transform);
        var hiddenMarker = inactiveChild.AddComponent<Marker>();
        inactiveChild.SetActive(false);

        Assert.Same(marker, SceneObject.FindObjectOfType<Marker>());
        Assert.Equal([marker], SceneObject.FindObjectsOfType<Marker>());
        Assert.Equal([marker, hiddenMarker], SceneObject.FindObjectsOfType<Marker>(includeInactive: true));
        // The child has no Marker of its own, so the search must climb to the root.
        Assert.Same(marker, child.GetComponentInParent<Marker>());
        // The search starts at the object itself, so the root's own marker is part of the result.
        Assert.Equal([marker], root.GetComponentsInChildren<Marker>());
        Assert.Equal([marker, hiddenMarker], root.GetComponentsInChildren<Marker>(includeInactive: true));
        Assert.True(root.TryGetComponent<Marker>(out var found) && found == marker);
        // Unlike the search through parents, this one looks at the object alone.
        Assert.False(child.TryGetComponent<Marker>(out _));
        Assert.Same(root.transform, marker.GetComponent<Transform>());
    }

    private sealed class Marker : Component
    {
    }
}
