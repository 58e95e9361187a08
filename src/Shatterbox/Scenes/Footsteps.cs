using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Characters;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;

namespace Shatterbox.Scenes;

/// <summary>The player's footsteps: a step each <see cref="StrideMetres"/> walked on the ground, left
/// and right in turn, and a landing thump when the player comes down from a jump or a fall. Counted by
/// the distance the body really moved, so walking into a wall is silent and running steps come faster.
/// Main thread only.</summary>
internal sealed class Footsteps : Component
{
    /// <summary>Ground covered between two steps, metres.</summary>
    public const float StrideMetres = 3.2f;

    /// <summary>Downward speed above which coming down sounds as a landing, metres a second.</summary>
    public const float LandingSpeed = 4f;

    public CharacterController? body;
    public AudioSource? source;

    [NonCopied] private float walked;
    [NonCopied] private bool left;
    [NonCopied] private bool wasGrounded = true;
    [NonCopied] private float fallSpeed;

    /// <summary>Steps and landings played, for the tests.</summary>
    [NonCopied] public int steps, landings;

    protected override void LateUpdate()
    {
        float dt = GameTime.deltaTime;
        if (dt <= 0f || body is not { isDestroyed: false } walker) return;
        var velocity = walker.velocity;
        if (!walker.isGrounded)
        {
            fallSpeed = MathF.Max(fallSpeed, -velocity.Y);
            wasGrounded = false;
            return;
        }
        if (!wasGrounded)
        {
            wasGrounded = true;
            if (fallSpeed >= LandingSpeed) Play("land", 0.6f, ref landings);
            fallSpeed = 0f;
            // The landing takes the place of the step it lands on.
            walked = 0f;
        }
        walked += MathF.Sqrt(velocity.X * velocity.X + velocity.Z * velocity.Z) * dt;
        if (walked < StrideMetres * 0.5f) return;
        walked -= StrideMetres * 0.5f;
        left = !left;
        Play(left ? "step1" : "step2", 0.35f, ref steps);
    }

    private void Play(string clip, float volume, ref int count)
    {
        count++;
        if (source is { isDestroyed: false } audio) audio.PlayOneShot(SoundBank.Get(clip), volume);
    }
}
