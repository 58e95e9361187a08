/*
 * Checks that the default preferences file sits directly in Application.persistentDataPath and, on
 * Linux, how XDG_DATA_HOME steers that folder; the variable is process-wide, so it is saved on
 * construction and restored afterwards.
 */
using Xunit;
using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Storage;

namespace Shatterbox.Engine.Tests.Storage;

public sealed class UserDataFolderTests : IDisposable
{
    private readonly string? savedDataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedDataHome);
        Application.Reset();
    }

    [Theory]
    [InlineData("/tmp/shatterbox-data-home")]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative/data-home")]
    public void PreferencesLiveInTheApplicationsDataFolder(string? dataHome)
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", dataHome);
        // The reset follows the change of variable, so the paths asserted below are worked out
        // from the new value; Dispose keeps the same order when it puts the old one back.
        Application.Reset();

        Assert.Equal(Application.persistentDataPath, Path.GetDirectoryName(PreferenceStore.DefaultPath));
        if (OperatingSystem.IsLinux())
        {
            // Only an absolute data home counts; the folder stays where earlier versions kept their files.
            string expected = dataHome is not null && Path.IsPathRooted(dataHome)
                ? Path.Combine(dataHome, "shatterbox")
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "shatterbox");
            Assert.Equal(expected, Application.persistentDataPath);
        }
    }
}
