using Shatterbox.Engine.Storage;
using Shatterbox.Game.Platform.Publishing;

namespace Shatterbox.Game.Score;

/// <summary>Earlier builds kept the points in the engine's store; they now live in the publishing
/// services' store. The first start of this build carries them over once, so nobody loses points.</summary>
public static class EarlierScore
{
    /// <summary>Copies the engine store's "score" into the publishing store when only the engine store
    /// has one; the engine store keeps its copy. True when something was carried over.</summary>
    public static bool CarryOver()
    {
        var publishing = PublishingSdk.Preferences;
        if (publishing.HasKey(ScoreControl.ScoreKey) || !Preferences.HasKey(ScoreControl.ScoreKey)) return false;
        publishing.SetInt(ScoreControl.ScoreKey, Preferences.GetInt(ScoreControl.ScoreKey), writeThrough: true);
        return true;
    }
}
