using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;

namespace Shatterbox.Game.Recording;

/// <summary>Records the screen as numbered PNG images: <see cref="key"/> starts a recording in a new
/// folder "IMG Sequence N" under the user's data folder and stops it again. While it records, every
/// real frame is one image and the game is slowed or sped up so that each frame advances it by exactly
/// 1 / <see cref="frameRate"/> seconds, so the images play back smoothly at that rate however long the
/// frames really took. The images are written by worker jobs (<see cref="ScreenCapture"/>). It survives
/// scene loads. Main thread only.</summary>
public sealed class HiResRecorder : Component
{
    /// <summary>Starts and stops a recording; the letter C by default.</summary>
    public KeyCode key = KeyCode.C;

    /// <summary>Images per second of game time; at least 1.</summary>
    public int frameRate = 30;

    private bool isCapturing;
    private string prefix = "";
    private string path = "";
    private int folderIndex;
    private int imgIndex;
    private float localDeltaTime;
    private float prevTime;
    private float fixedDeltaTimeCache;

    public bool capturing => isCapturing;

    /// <summary>The root folder of all recordings, ending in "/".</summary>
    public string recordingsFolder => prefix;

    /// <summary>The folder of the current (or last) recording, ending in "/".</summary>
    public string currentFolder => path;

    /// <summary>Number of the next image of the current recording.</summary>
    public int nextImage => imgIndex;

    /// <summary>The physics step when the recorder started.</summary>
    public float startFixedDeltaTime => fixedDeltaTimeCache;

    /// <summary>The file name of image <paramref name="index"/>: the number in eight digits, ".png".</summary>
    public static string ImageName(int index) => index.ToString("D8", System.Globalization.CultureInfo.InvariantCulture) + ".png";

    /// <summary>The time scale that makes a real frame of <paramref name="realFrameSeconds"/> advance the
    /// game by one image's time at <paramref name="imagesPerSecond"/>.</summary>
    public static float TimeScaleFor(float realFrameSeconds, int imagesPerSecond) => 1f / realFrameSeconds / imagesPerSecond;

    protected override void Start()
    {
        DontDestroyOnLoad(gameObject);
        fixedDeltaTimeCache = GameTime.fixedDeltaTime;
        prefix = Application.persistentDataPath + (Application.isEditor ? "/../HiResRecorder/" : "/HiResRecorder/");
        Log.Info("IMG sequence will be saved to " + prefix);
    }

    protected override void LateUpdate()
    {
        float now = GameTime.realtimeSinceStartup;
        localDeltaTime = now - prevTime;
        prevTime = now;

        if (Input.GetKeyDown(key))
        {
            if (isCapturing) Stop();
            else Begin();
        }
        if (!isCapturing) return;
        ScreenCapture.CaptureScreenshot(path + ImageName(imgIndex));
        imgIndex++;
        // A frame of no measurable length says nothing about the next one; keep the scale it had.
        if (localDeltaTime > 0f) GameTime.timeScale = TimeScaleFor(localDeltaTime, frameRate);
    }

    private void Begin()
    {
        if (frameRate < 1)
        {
            Log.Error($"HiResRecorder: a frame rate of {frameRate} cannot be recorded; give at least 1 image per second", this);
            return;
        }
        // A folder left by an earlier run keeps its number: the new recording takes the next free one
        // instead of writing over those images.
        string folder;
        do
        {
            folderIndex++;
            folder = prefix + "IMG Sequence " + folderIndex;
        }
        while (Directory.Exists(folder) || File.Exists(folder));
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            Log.Error($"HiResRecorder: the folder {folder} could not be created, so nothing is recorded: {failure.Message}", this);
            return;
        }
        isCapturing = true;
        imgIndex = 0;
        path = folder + "/";
        Log.Info("IMG sequence recording to " + path, this);
    }

    private void Stop()
    {
        isCapturing = false;
        GameTime.timeScale = 1f;
        Log.Info($"IMG sequence stopped: {imgIndex} images in {path}", this);
    }
}
