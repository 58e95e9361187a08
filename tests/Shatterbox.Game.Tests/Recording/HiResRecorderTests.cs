/*
 * Runs HiResRecorder on a headless host with a simulated keyboard and a fixed grey screen, then
 * looks at the image files and the game time it leaves. A test creates the recorder, lets one
 * frame pass so that it can start, and uses the C key to begin and end a recording. Images go to a
 * temporary folder standing in for the persistent data path, which is deleted after the host is
 * gone.
 */
using System.Buffers;
using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Game.Recording;
using Shatterbox.Testing;
using Xunit;

namespace Shatterbox.Game.Tests.Recording;

public sealed class HiResRecorderTests : HeadlessFixture
{
    private readonly string data = Path.Combine(Path.GetTempPath(), $"shatterbox-recorder-{Guid.NewGuid():N}");
    private readonly SimulatedInput devices;

    /// <summary>A 2 × 2 grey screen to read back.</summary>
    private sealed class GreyScreen : IScreenReader
    {
        public bool TryRead(out ScreenPixels pixels)
        {
            // Two by two pixels at four bytes each make 16 bytes. The pool may hand out a longer
            // array, so the fill is limited to the part in use.
            var buffer = ArrayPool<byte>.Shared.Rent(16);
            buffer.AsSpan(0, 16).Fill(128);
            pixels = new ScreenPixels(2, 2, buffer);
            return true;
        }
    }

    /// <summary>
    /// The data path has to be set before a recorder starts, because its recordings folder is built
    /// from it.
    /// </summary>
    public HiResRecorderTests()
    {
        devices = AddInput();
        Host.AddModule(new ScreenCaptureModule(new GreyScreen()));
        Application.persistentDataPath = data;
    }

    /// <summary>
    /// The base goes first, so the host has stopped before the folder its recorder wrote to is
    /// removed.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (disposing && Directory.Exists(data)) Directory.Delete(data, recursive: true);
    }

    /// <summary>
    /// The step after adding the component lets it start, so its folders are set and it is ready
    /// for the key when this returns.
    /// </summary>
    private HiResRecorder Recorder()
    {
        var recorder = new GameObject("Recorder").AddComponent<HiResRecorder>();
        Host.Step(0.1f);
        return recorder;
    }

    /// <summary>One frame of <paramref name="seconds"/> real time with the recorder's key pressed.</summary>
    private void Toggle(float seconds = 0.1f)
    {
        devices.Press(KeyCode.C);
        Host.Step(seconds);
        devices.Release(KeyCode.C);
    }

    /// <summary>
    /// Sorted by name, which is also the order of the numbers because the names are padded to eight
    /// digits.
    /// </summary>
    private string[] Images(int recording) =>
        [.. Directory.GetFiles(Path.Combine(data, "HiResRecorder", $"IMG Sequence {recording}")).Select(Path.GetFileName).Order()!];

    [Theory]
    [InlineData(0, "00000000.png")]
    [InlineData(1, "00000001.png")]
    [InlineData(12345678, "12345678.png")]
    public void Images_are_named_with_their_number_in_eight_digits(int index, string name) =>
        Assert.Equal(name, HiResRecorder.ImageName(index));

    [Fact]
    public void Each_recording_gets_the_next_folder_and_numbers_its_images_from_zero()
    {
        var recorder = Recorder();
        Assert.Equal(data + "/HiResRecorder/", recorder.recordingsFolder);

        // Of the two key frames that bound a recording, one yields an image and the other none.
        // Two frames between them therefore give three images, and the single frame of the second
        // recording gives two.
        Toggle();
        Host.StepFrames(2, 0.1f);
        Toggle();
        Toggle();
        Host.Step(0.1f);
        Toggle();

        Assert.Equal(["00000000.png", "00000001.png", "00000002.png"], Images(1));
        Assert.Equal(["00000000.png", "00000001.png"], Images(2));
        Assert.False(recorder.capturing);
    }

    [Fact]
    public void While_recording_each_real_frame_advances_the_game_by_one_image_and_stopping_restores_normal_time()
    {
        var recorder = Recorder();
        Toggle();
        Host.Step(0.1f);
        // An image stands for 1/30 s of game time, so a real frame of 0.1 s needs a scale of
        // (1/30) / 0.1 = 1/3.
        Assert.Equal(1f / 3f, GameTime.timeScale, 6);

        // The next frame takes the scale set after this one: a 0.05 s frame asks for 2 / 3.
        Host.Step(0.05f);
        Assert.Equal(2f / 3f, GameTime.timeScale, 6);
        Host.Step(0.05f);
        // This frame ran with the 2/3 set by the one before: 0.05 s × 2/3 = 1/30 s, exactly one
        // image.
        Assert.Equal(1f / 30f, GameTime.deltaTime, 6);

        Toggle();
        Assert.Equal(1f, GameTime.timeScale);
        Assert.False(recorder.capturing);
    }

    [Fact]
    public void A_folder_left_by_an_earlier_run_is_not_written_over()
    {
        string earlier = Path.Combine(data, "HiResRecorder", "IMG Sequence 1");
        // Number 1 is taken on disk before the recorder exists, so it has to look at the folders
        // there and not just count its own recordings.
        Directory.CreateDirectory(earlier);
        File.WriteAllText(Path.Combine(earlier, "00000000.png"), "an earlier recording");
        var recorder = Recorder();

        Toggle();
        Toggle();

        Assert.Equal("an earlier recording", File.ReadAllText(Path.Combine(earlier, "00000000.png")));
        Assert.Equal(data + "/HiResRecorder/IMG Sequence 2/", recorder.currentFolder);
        // Starting and stopping in consecutive frames still leaves one image.
        Assert.Single(Images(2));
    }

    [Fact]
    public void In_an_editor_the_recordings_go_beside_the_data_folder()
    {
        // Must be set before the recorder starts, since that is when the folder is chosen.
        Application.isEditor = true;
        var recorder = Recorder();
        Assert.Equal(data + "/../HiResRecorder/", recorder.recordingsFolder);
    }

    [Fact]
    public void The_recorder_survives_scene_loads()
    {
        var recorder = Recorder();
        Assert.Equal(Engine.Scenes.LoadedScene.SurvivorsSceneName, recorder.gameObject.scene.name);
    }
}
