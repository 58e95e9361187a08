/*
 * Plays an Animator frame by frame and checks state, pose, events, transitions and parameters.
 * Each test builds an AnimatorController with short clips, assigns it, which starts the first
 * state added, then steps the Host and reads the current state and the mount's transform. Clips
 * find the mount by its path "Mount" below the hand, and clip events reach the EventLog on the
 * hand by method name. Many clips last one second, so there normalized time equals seconds played
 * and expected values can be added up from the frame steps.
 */
using System.Numerics;
using Shatterbox.Engine.Animation;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Testing;
using Xunit;

namespace Shatterbox.Engine.Tests.Animation;

/// <summary>A hand with a weapon mount below it, played by small sets built per test. Frames are
/// stepped by hand, 0.1 s unless a test says otherwise.</summary>
public sealed class AnimatorTests : HeadlessFixture
{
    private const float Frame = 0.1f;

    private readonly GameObject hand;
    private readonly Transform mount;
    private readonly Animator animator;
    private readonly EventLog events;

    public AnimatorTests()
    {
        hand = new GameObject("Hand");
        Log.Clear();
        mount = new GameObject("Mount").transform;
        mount.SetParent(hand.transform, false);
        // The rest position is set before a test assigns a set. Its z of 5 differs from zero, so a
        // test can tell an axis left at rest from one that was reset to zero.
        mount.localPosition = new Vector3(0, 0, 5);
        animator = hand.AddComponent<Animator>();
        events = hand.AddComponent<EventLog>();
    }

    /// <summary>
    /// Receives clip events on the same object as the Animator. An event picks its method by name,
    /// with or without a string argument, and the list keeps the order of the calls. It has no
    /// method called Eject, which the test of a missing receiver relies on.
    /// </summary>
    public sealed class EventLog : Component
    {
        public readonly List<string> calls = [];
        /// <summary>
        /// Lets a test act in the middle of event handling, such as swapping the animation set
        /// while a step is still being worked through.
        /// </summary>
        public Action? onChangeWeapon;

        public void ChangeWeapon()
        {
            calls.Add("ChangeWeapon");
            onChangeWeapon?.Invoke();
        }

        public void Step(string which) => calls.Add("Step " + which);
    }

    /// <summary>A clip that moves the mount along x from <paramref name="from"/> to <paramref name="to"/>.</summary>
    private static AnimationClip SlideX(string name, float length, float from, float to, bool loop = false)
    {
        var clip = new AnimationClip(name, length) { isLooping = loop };
        // The keys lie at time 0 and at the clip's end, so x is from + (to - from) * normalized
        // time: a slide from 0 to 2 stands at 1 after half the clip.
        clip.SetCurve("Mount", AnimatedProperty.LocalPositionX, AnimationCurve.Linear(0f, from, length, to));
        return clip;
    }

    /// <summary>A clip that holds the mount at one x and one yaw.</summary>
    private static AnimationClip Hold(string name, float x, float yaw = 0f)
    {
        // With a length of one second, a fade duration given as a fraction of this clip is also
        // its duration in seconds.
        var clip = new AnimationClip(name, 1f) { isLooping = true };
        clip.SetCurve("Mount", AnimatedProperty.LocalPositionX, AnimationCurve.Constant(0f, 1f, x));
        clip.SetCurve("Mount", AnimatedProperty.LocalEulerY, AnimationCurve.Constant(0f, 1f, yaw));
        return clip;
    }

    /// <summary>
    /// Asks the animator again on each use, so it shows the state after the latest step or call,
    /// not a saved copy.
    /// </summary>
    private AnimatorStateInfo Current => animator.GetCurrentAnimatorStateInfo(0);

    /// <summary>
    /// One frame advances 0.1 s * speed 2 / length 0.5 s = 0.4 of the clip. After four frames the
    /// time is 1.6: it runs on past 1 while the pose stays at the last key, x = -1.
    /// </summary>
    [Fact]
    public void AStateAdvancesByItsClipLengthAndSpeedAndHoldsItsEndWhenItDoesNotLoop()
    {
        var set = new AnimatorController();
        set.AddState("Idle");
        set.AddState("Shot", SlideX("Shot", 0.5f, 0f, -1f)).speed = 2f;
        animator.runtimeAnimatorController = set;

        animator.Play("Shot", 0, 0f);
        Assert.True(Current.IsName("Shot"));
        Host.Step(Frame);

        Assert.Equal(0.4f, Current.normalizedTime, 4);
        Assert.Equal(-0.4f, mount.localPosition.X, 4);
        Assert.Equal((0f, 5f), (mount.localPosition.Y, mount.localPosition.Z)); // axes the clip leaves alone keep their rest value
        Host.StepFrames(3, Frame);
        Assert.Equal(1.6f, Current.normalizedTime, 4);
        Assert.Equal(-1f, mount.localPosition.X, 4);
    }

    /// <summary>
    /// Twelve frames give 1.2: the whole part counts the finished pass, and the fraction 0.2 is
    /// where the clip is sampled.
    /// </summary>
    [Fact]
    public void ALoopingStateWrapsItsPoseAndCountsPassesInItsTime()
    {
        var set = new AnimatorController();
        set.AddState("Bob", SlideX("Bob", 1f, 0f, 1f, loop: true));
        animator.runtimeAnimatorController = set;

        Host.StepFrames(12, Frame);

        Assert.Equal("Bob", Current.name);
        Assert.Equal(1.2f, Current.normalizedTime, 4);
        Assert.Equal(0.2f, mount.localPosition.X, 4);
        Assert.True(Current.loop);
    }

    /// <summary>
    /// Starting at 0.2, three frames lead to 0.5. Play without a time leaves that alone because the
    /// state is already playing, while an explicit 0 restarts the same state.
    /// </summary>
    [Fact]
    public void PlayStartsAtTheGivenTimeAndWithoutOneLetsAPlayingStateCarryOn()
    {
        var set = new AnimatorController();
        set.AddState("Idle");
        set.AddState("ChangeWpn", SlideX("ChangeWpn", 1f, 0f, 1f));
        animator.runtimeAnimatorController = set;

        animator.Play("ChangeWpn", 0, 0.2f);
        Assert.Equal(0.2f, Current.normalizedTime, 4);
        Host.StepFrames(3, Frame);
        animator.Play("ChangeWpn");
        Assert.Equal(0.5f, Current.normalizedTime, 4);
        animator.Play("ChangeWpn", 0, 0f);
        Assert.Equal(0f, Current.normalizedTime);
    }

    /// <summary>
    /// The ten frames after the scale is set to zero still run, but add nothing to the 0.3 already
    /// played.
    /// </summary>
    [Fact]
    public void TimeStandsStillAtTimeScaleZero()
    {
        var set = new AnimatorController();
        set.AddState("Bob", SlideX("Bob", 1f, 0f, 1f, loop: true));
        animator.runtimeAnimatorController = set;
        Host.StepFrames(3, Frame);

        GameTime.timeScale = 0f;
        Host.StepFrames(10, Frame);

        Assert.Equal(0.3f, Current.normalizedTime, 4);
    }

    /// <summary>
    /// The fade takes 0.4 s, so two frames bring it to 0.5: x is halfway between 0 and 1, and yaw
    /// halfway between 0 and 90. Until the fade ends the old state stays the current one and the
    /// target is reported as the next; after four frames the target becomes current.
    /// </summary>
    [Fact]
    public void ACrossFadeBlendsPositionAndRotationByItsProgress()
    {
        var set = new AnimatorController();
        set.AddState("A", Hold("A", 0f, 0f));
        set.AddState("B", Hold("B", 1f, 90f));
        animator.runtimeAnimatorController = set;
        Host.Step(Frame);

        animator.CrossFade("B", 0.4f); // 0.4 of A's one-second clip
        Assert.True(animator.IsInTransition(0));
        Host.StepFrames(2, Frame);

        Assert.Equal(0.5f, animator.transitionProgress, 4);
        Assert.Equal("A", Current.name);
        Assert.Equal("B", animator.GetNextAnimatorStateInfo(0).name);
        Assert.Equal(0.5f, mount.localPosition.X, 4);
        Assert.Equal(45f, mount.localEulerAngles.Y, 2);
        Host.StepFrames(2, Frame);
        Assert.False(animator.IsInTransition(0));
        Assert.Equal("B", Current.name);
        Assert.Equal(1f, mount.localPosition.X, 4);
    }

    [Fact]
    public void AFadeThatInterruptsAnotherStartsFromThePoseOfThatMoment()
    {
        var set = new AnimatorController();
        set.AddState("A", Hold("A", 0f));
        set.AddState("B", Hold("B", 1f));
        set.AddState("C", Hold("C", 3f));
        animator.runtimeAnimatorController = set;
        Host.Step(Frame);
        animator.CrossFade("B", 0.2f);
        Host.Step(Frame); // halfway: x = 0.5

        animator.CrossFade("C", 0.2f);
        Host.Step(Frame);

        // This is 1.75. A fade that started from the pose of A would give 1.5 and one from the
        // pose of B would give 2, so the value shows that the blended pose was the starting point.
        Assert.Equal(0.5f + (3f - 0.5f) * 0.5f, mount.localPosition.X, 4);
        Assert.Equal("C", animator.GetNextAnimatorStateInfo(0).name);
    }

    /// <summary>
    /// Two frames cover 0.2 s of the 0.3 s fade and the third completes it. If the second call
    /// restarted the fade, only a third of it would be done here and A would still be current.
    /// </summary>
    [Fact]
    public void FadingToTheStateAlreadyFadingInDoesNotRestartTheFade()
    {
        var set = new AnimatorController();
        set.AddState("A", Hold("A", 0f));
        set.AddState("Reload", Hold("Reload", 1f));
        animator.runtimeAnimatorController = set;
        animator.CrossFade("Reload", 0.3f);
        Host.StepFrames(2, Frame);

        animator.CrossFade("Reload", 0.3f);
        Host.Step(Frame);

        Assert.Equal("Reload", Current.name);
        Assert.Equal(1f, mount.localPosition.X, 4);
    }

    [Theory]
    [InlineData(0.3f, 10, 3)] // steps of 0.3 s for 3 s: passes at 0.5, 1.5 and 2.5
    [InlineData(3.7f, 1, 4)] // one step over four passes: one call for each
    [InlineData(1f, 3, 3)] // steps of one whole pass land the event in each pass once
    public void ALoopingEventFiresOncePerPassWhateverTheFrameSteps(float step, int frames, int expected)
    {
        // Raises the limit on a frame's time above the longest step used, 3.7 s, so that the step
        // reaches the animator whole.
        GameTime.maximumDeltaTime = 5f;
        var clip = SlideX("Walk", 1f, 0f, 1f, loop: true);
        clip.AddEvent(new AnimationEvent(0.5f, "Step", "left"));
        var set = new AnimatorController();
        set.AddState("Walk", clip);
        animator.runtimeAnimatorController = set;

        Host.StepFrames(frames, step);

        Assert.Equal(Enumerable.Repeat("Step left", expected), events.calls);
    }

    /// <summary>
    /// The times 0 and 1 are the edges: an event at the very start belongs to the first step, and
    /// one at the very end must still fire when the step goes far beyond it. The twenty frames
    /// afterwards stay past the end and must not fire it again.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void AnEventOfAClipThatDoesNotLoopFiresOnceEvenWhenAStepJumpsPastIt(float at)
    {
        GameTime.maximumDeltaTime = 10f;
        var clip = SlideX("ChangeWpn", 1f, 0f, 1f);
        clip.AddEvent(new AnimationEvent(at, "ChangeWeapon"));
        var set = new AnimatorController();
        set.AddState("Idle");
        set.AddState("ChangeWpn", clip);
        animator.runtimeAnimatorController = set;

        animator.Play("ChangeWpn", 0, 0f);
        Host.Step(5f);
        Host.StepFrames(20, Frame);

        Assert.Equal(["ChangeWeapon"], events.calls);
    }

    /// <summary>
    /// Walk is at 0.1 when the fade starts. The second frame of the fade takes it from 0.2 to 0.3,
    /// over its event at 0.25. Reload's event at 0.1 lies on the border between its first and
    /// second step and counts for the second; in the first it would come before Walk's. The fade
    /// lasts 0.5 s, so it is still running after three frames.
    /// </summary>
    [Fact]
    public void DuringACrossFadeTheEventsOfBothStatesFire()
    {
        var walk = SlideX("Walk", 1f, 0f, 1f, loop: true);
        walk.AddEvent(new AnimationEvent(0.25f, "Step", "walk"));
        var reload = SlideX("Reload", 1f, 0f, 1f);
        reload.AddEvent(new AnimationEvent(0.1f, "Step", "reload"));
        var set = new AnimatorController();
        set.AddState("Walk", walk);
        set.AddState("Reload", reload);
        animator.runtimeAnimatorController = set;
        Host.Step(Frame);

        animator.CrossFade("Reload", 0.5f);
        Host.StepFrames(3, Frame);

        Assert.Equal(["Step walk", "Step reload"], events.calls); // in one frame: the state fading out first
        Assert.True(animator.IsInTransition(0));
    }

    /// <summary>
    /// Playback runs from 0.2 to 1.2. The clip does not loop, so it never comes back to the event
    /// at 0.1, and starting behind that event does not make up for it.
    /// </summary>
    [Fact]
    public void AnEventBeforeTheStartTimeOfPlayDoesNotFire()
    {
        var clip = SlideX("ChangeWpn", 1f, 0f, 1f);
        clip.AddEvent(new AnimationEvent(0.1f, "ChangeWeapon"));
        var set = new AnimatorController();
        set.AddState("ChangeWpn", clip);
        animator.runtimeAnimatorController = set;

        animator.Play("ChangeWpn", 0, 0.2f);
        Host.StepFrames(10, Frame);

        Assert.Empty(events.calls);
    }

    /// <summary>
    /// Six frames carry the state past the event at 0.5. The expected message names the event, the
    /// state and the object that holds the Animator, not the node the clip moves.
    /// </summary>
    [Fact]
    public void AnEventWithoutAReceiverIsReported()
    {
        var clip = SlideX("Shot", 1f, 0f, 1f);
        clip.AddEvent(new AnimationEvent(0.5f, "Eject"));
        var set = new AnimatorController();
        set.AddState("Shot", clip);
        animator.runtimeAnimatorController = set;

        Host.StepFrames(6, Frame);

        Assert.True(Log.Contains(LogLevel.Error, "Animation event Eject of state 'Shot' has no receiver on 'Hand'."));
    }

    /// <summary>
    /// The single step of 0.8 s covers both events. The first one's callback swaps the set while
    /// the step is being handled, so the event at 0.6, which belongs to the old state, must not
    /// follow. The new state gets none of the remaining step, so its time is 0, yet its pose is
    /// already applied in this frame: x = 7.
    /// </summary>
    [Fact]
    public void AnEventThatReplacesTheSetEndsTheOldStatesStepAndTheNewSetStartsInItsDefaultState()
    {
        var change = SlideX("ChangeWpn", 1f, 0f, 1f);
        change.AddEvent(new AnimationEvent(0.5f, "ChangeWeapon"));
        change.AddEvent(new AnimationEvent(0.6f, "Step", "after the swap"));
        var handSet = new AnimatorController("Hand");
        handSet.AddState("ChangeWpn", change);
        var rifleSet = new AnimatorController("Rifle");
        rifleSet.AddState("RifleIdle", Hold("RifleIdle", 7f));
        animator.runtimeAnimatorController = handSet;
        events.onChangeWeapon = () => animator.runtimeAnimatorController = rifleSet;

        GameTime.maximumDeltaTime = 1f;
        // Both events must fall into one step, which is why the frame limit is raised to 1 s
        // first. With smaller frames the swap would happen before the second event was due.
        Host.Step(0.8f);

        Assert.Equal(["ChangeWeapon"], events.calls);
        Assert.Equal("RifleIdle", Current.name);
        Assert.Equal(0f, Current.normalizedTime);
        Assert.Equal(7f, mount.localPosition.X, 4);
    }

    /// <summary>
    /// The second set animates only the hand's own rotation, so nothing in it would move the mount
    /// back from x = 1. The assignment itself has to restore the rest position, which is why it is
    /// checked before the next step. The two defaults differ, so 0.75 rules out both the value set
    /// by hand, 1, and the old set's 0.25.
    /// </summary>
    [Fact]
    public void ReplacingTheSetStartsItsDefaultStateWithDefaultParametersAndPutsBackWhatOnlyTheOldSetMoved()
    {
        var first = new AnimatorController("Default hand");
        first.AddParameter("Movement", AnimatorControllerParameterType.Float).defaultFloat = 0.25f;
        first.AddState("Push", SlideX("Push", 1f, 0f, 2f));
        var second = new AnimatorController("Pistol hand");
        second.AddParameter("Movement", AnimatorControllerParameterType.Float).defaultFloat = 0.75f;
        var tilt = new AnimationClip("Tilt", 1f);
        // The empty path addresses the object that carries the Animator, here the hand.
        tilt.SetCurve("", AnimatedProperty.LocalEulerZ, AnimationCurve.Constant(0f, 1f, 10f));
        second.AddState("Tilt", tilt);
        animator.runtimeAnimatorController = first;
        animator.SetFloat("Movement", 1f);
        Host.StepFrames(5, Frame);
        Assert.Equal(1f, mount.localPosition.X, 4);

        animator.runtimeAnimatorController = second;

        Assert.Equal(new Vector3(0, 0, 5), mount.localPosition); // the mount is back at rest
        Assert.Equal(0.75f, animator.GetFloat("Movement"));
        Assert.Equal("Tilt", Current.name);
        Host.Step(Frame);
        Assert.Equal(10f, hand.transform.localEulerAngles.Z, 3);
        Assert.Equal(new Vector3(0, 0, 5), mount.localPosition);
    }

    /// <summary>
    /// The time stays at 0.3, where a restart would show 0. Code may therefore assign the same set
    /// repeatedly without disturbing what plays.
    /// </summary>
    [Fact]
    public void AssigningTheSetThatIsPlayingChangesNothing()
    {
        var set = new AnimatorController();
        set.AddState("Bob", SlideX("Bob", 1f, 0f, 1f, loop: true));
        animator.runtimeAnimatorController = set;
        Host.StepFrames(3, Frame);

        animator.runtimeAnimatorController = set;

        Assert.Equal(0.3f, Current.normalizedTime, 4);
    }

    /// <summary>
    /// The set holds the shared description, while the current state and parameter values belong to
    /// each Animator. The other hand has no mount, which does not matter here because it stays in
    /// Idle, a state without a clip.
    /// </summary>
    [Fact]
    public void AnimatorsSharingOneSetKeepTheirOwnStateAndParameters()
    {
        var set = new AnimatorController();
        set.AddParameter("OnGround", AnimatorControllerParameterType.Bool);
        set.AddState("Idle");
        set.AddState("Jump", SlideX("Jump", 1f, 0f, 1f));
        animator.runtimeAnimatorController = set;
        var other = new GameObject("Other hand").AddComponent<Animator>();
        other.runtimeAnimatorController = set;

        animator.Play("Jump");
        animator.SetBool("OnGround", true);

        Assert.Equal("Idle", other.GetCurrentAnimatorStateInfo(0).name);
        Assert.False(other.GetBool("OnGround"));
        Assert.True(animator.GetBool("OnGround"));
    }

    /// <summary>
    /// AddCondition returns the transition, so its duration can be set in the same expression. With
    /// a duration of 0 a switch is complete within one step, and Current can be checked right after
    /// it.
    /// </summary>
    [Fact]
    public void ParametersDriveTheSetsTransitions()
    {
        var set = new AnimatorController();
        set.AddParameter("Movement", AnimatorControllerParameterType.Float);
        set.AddParameter("CustoMode", AnimatorControllerParameterType.Bool);
        var idle = set.AddState("Idle", Hold("Idle", 0f));
        var walk = set.AddState("Walk", Hold("Walk", 1f));
        var custo = set.AddState("Custo", Hold("Custo", 5f));
        idle.AddTransition(walk).AddCondition(AnimatorConditionMode.Greater, 0.1f, "Movement").duration = 0f;
        walk.AddTransition(idle).AddCondition(AnimatorConditionMode.Less, 0.1f, "Movement").duration = 0f;
        set.AddAnyStateTransition(custo).AddCondition(AnimatorConditionMode.If, 0f, "CustoMode").duration = 0f;
        custo.AddTransition(idle).AddCondition(AnimatorConditionMode.IfNot, 0f, "CustoMode").duration = 0f;
        animator.runtimeAnimatorController = set;

        Host.Step(Frame);
        Assert.Equal("Idle", Current.name);
        animator.SetFloat("Movement", 1f);
        Host.Step(Frame);
        Assert.Equal("Walk", Current.name);
        animator.SetBool("CustoMode", true);
        Host.StepFrames(3, Frame);
        Assert.Equal("Custo", Current.name); // the any-state transition does not restart its own state
        animator.SetBool("CustoMode", false);
        // Movement goes back to 0 together with the mode, otherwise Idle would move on to Walk in
        // the following step and the final x would not be 0.
        animator.SetFloat("Movement", 0f);
        Host.Step(Frame);
        Assert.Equal("Idle", Current.name);
        Host.Step(Frame);
        Assert.Equal(0f, mount.localPosition.X, 4);
    }

    /// <summary>
    /// The clip lasts 0.25 s, so a frame is worth 0.4 of it: two frames give 0.8, short of the exit
    /// time 1, and the third gives 1.2 and leaves. The transition has no condition, so the exit
    /// time alone decides.
    /// </summary>
    [Fact]
    public void AnExitTimeReturnsAFinishedStateToIdle()
    {
        var set = new AnimatorController();
        var idle = set.AddState("Idle", Hold("Idle", 0f));
        var shot = set.AddState("Shot", SlideX("Shot", 0.25f, 0f, -1f));
        var back = shot.AddTransition(idle);
        back.hasExitTime = true;
        back.exitTime = 1f;
        back.duration = 0f;
        animator.runtimeAnimatorController = set;

        animator.Play("Shot");
        Host.StepFrames(2, Frame);
        Assert.Equal("Shot", Current.name);
        Host.Step(Frame);

        Assert.Equal("Idle", Current.name);
    }

    /// <summary>
    /// The condition and the exit point have to be met together. Stop turns true at 0.7, after the
    /// point at 0.5, so the state waits for the next pass: nothing happens at 1.4, and the step
    /// that reaches 1.6 crosses 1.5.
    /// </summary>
    [Fact]
    public void ALoopingStateLeavesAtItsExitPointOfThePassAfterTheConditionHolds()
    {
        var set = new AnimatorController();
        set.AddParameter("Stop", AnimatorControllerParameterType.Bool);
        var spin = set.AddState("Spin", SlideX("Spin", 1f, 0f, 1f, loop: true));
        var idle = set.AddState("Idle", Hold("Idle", 0f));
        var stop = spin.AddTransition(idle).AddCondition(AnimatorConditionMode.If, 0f, "Stop");
        stop.hasExitTime = true;
        stop.exitTime = 0.5f;
        stop.duration = 0f;
        animator.runtimeAnimatorController = set;
        Host.StepFrames(7, Frame); // past this pass's exit point

        animator.SetBool("Stop", true);
        Host.StepFrames(7, Frame); // 1.4: the next exit point, 1.5, is not reached yet
        Assert.Equal("Spin", Current.name);
        Host.StepFrames(2, Frame);

        Assert.Equal("Idle", Current.name);
    }

    /// <summary>
    /// The two times bound one step, counted in passes. For a looping clip the exit point recurs at
    /// 0.5, 1.5, 2.5 and so on, and the step must contain one of them: 0.6 to 1.4 lies between two,
    /// while 0.6 to 2.4 contains 1.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, 0.4, 0.6, true)]
    [InlineData(0.5f, false, 1.4, 1.45, true)] // does not loop: reached from the exit point on
    [InlineData(0.5f, true, 1.4, 1.6, true)] // loops: once in each pass
    [InlineData(0.5f, true, 1.6, 1.8, false)]
    [InlineData(0.5f, true, 0.6, 1.4, false)]
    [InlineData(0.5f, true, 0.6, 2.4, true)]
    public void ExitTimesAreReachedOncePerPassOnlyForLoopingClips(float exitTime, bool looping, double from, double to, bool reached)
    {
        Assert.Equal(reached, Animator.ExitReached(exitTime, looping, from, to));
    }

    /// <summary>
    /// Calls are made twice to show that a repeat adds no second entry. A missing parameter reads
    /// as 0 even after being set, and one of the wrong type gets its own message.
    /// </summary>
    [Fact]
    public void MissingStatesAndParametersWarnOnceAndChangeNothing()
    {
        var set = new AnimatorController("Hand");
        set.AddParameter("OnGround", AnimatorControllerParameterType.Bool);
        set.AddState("Idle");
        animator.runtimeAnimatorController = set;

        animator.Play("Jump");
        animator.Play("Jump");
        animator.SetFloat("Movement", 1f);
        animator.SetFloat("Movement", 1f);
        animator.SetFloat("OnGround", 1f);

        Assert.Equal("Idle", Current.name);
        Assert.Equal(0f, animator.GetFloat("Movement"));
        Assert.Equal(1, Log.Entries.Count(e => e.Message == "Animation set 'Hand' has no state 'Jump'."));
        Assert.Equal(1, Log.Entries.Count(e => e.Message == "Animation set 'Hand' has no parameter 'Movement'."));
        Assert.True(Log.Contains(LogLevel.Warning, "Parameter 'OnGround' of animation set 'Hand' is a Bool, not a Float."));
    }

    /// <summary>
    /// The state exists, so the refusal can come only from the layer or the time. Layer 0 with a
    /// time of at least 0 is what the other tests use.
    /// </summary>
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(0, -0.5f)]
    [InlineData(0, float.NaN)]
    public void BadLayersAndTimesAreRefused(int layer, float time)
    {
        var set = new AnimatorController();
        set.AddState("Idle");
        animator.runtimeAnimatorController = set;

        Assert.Throws<ArgumentOutOfRangeException>(() => animator.Play("Idle", layer, time));
    }

    /// <summary>
    /// Frames run while the animator is disabled leave x at 0.3, and enabling it starts the state
    /// again at 0. With the keep flag set, two frames lead to 0.2 and that time survives. The
    /// second half switches the whole object off instead of the component, so both ways of
    /// disabling are covered.
    /// </summary>
    [Fact]
    public void ADisabledAnimatorHoldsItsPoseAndStartsOverWhenEnabledUnlessToldToKeepItsState()
    {
        var set = new AnimatorController();
        set.AddState("Bob", SlideX("Bob", 1f, 0f, 1f, loop: true));
        animator.runtimeAnimatorController = set;
        Host.StepFrames(3, Frame);

        animator.enabled = false;
        Host.StepFrames(3, Frame);
        Assert.Equal(0.3f, mount.localPosition.X, 4);
        animator.enabled = true;
        Assert.Equal(0f, Current.normalizedTime);

        animator.keepAnimatorStateOnDisable = true;
        Host.StepFrames(2, Frame);
        hand.SetActive(false);
        hand.SetActive(true);
        Assert.Equal(0.2f, Current.normalizedTime, 4);
    }

    /// <summary>
    /// The copy takes over the set but not the playing state, so it starts in Idle. That state has
    /// no clip and leaves the copied mount at 0.5, while the same two frames move the template's
    /// mount on to 0.7.
    /// </summary>
    [Fact]
    public void ATemplateCopySharesTheSetAndPlaysOnItsOwnNodes()
    {
        var set = new AnimatorController();
        set.AddState("Idle");
        set.AddState("Shot", SlideX("Shot", 1f, 0f, 1f));
        animator.runtimeAnimatorController = set;
        animator.Play("Shot");
        Host.StepFrames(5, Frame);

        var copy = SceneObject.Instantiate(hand).GetComponent<Animator>()!;
        Host.StepFrames(2, Frame);

        Assert.Same(set, copy.runtimeAnimatorController);
        Assert.Equal("Idle", copy.GetCurrentAnimatorStateInfo(0).name);
        Assert.Equal(0.7f, mount.localPosition.X, 4);
        Assert.Equal(0.5f, copy.transform.Find("Mount")!.localPosition.X, 4); // copied where the template stood
    }

    /// <summary>
    /// Must sit on the parent of the mount, since it looks the mount up below its own transform. It
    /// reads the position before writing the scale and keeps only the latest frame's value.
    /// </summary>
    public sealed class MountScaler : Component
    {
        public Vector3 seenPosition;

        protected override void LateUpdate()
        {
            var mount = transform.Find("Mount")!;
            seenPosition = mount.localPosition;
            mount.localScale = new Vector3(1.6f);
        }
    }

    /// <summary>
    /// The clip writes a scale of 1 on x in each frame. If LateUpdate ran before the animator, the
    /// position seen would be one frame old, 0.1, and the scale on x would be back at 1 after the
    /// step.
    /// </summary>
    [Fact]
    public void LateUpdateSeesThisFramesPoseAndCanOverrideIt()
    {
        var clip = SlideX("Bob", 1f, 0f, 1f, loop: true);
        clip.SetCurve("Mount", AnimatedProperty.LocalScaleX, AnimationCurve.Constant(0f, 1f, 1f));
        var set = new AnimatorController();
        set.AddState("Bob", clip);
        animator.runtimeAnimatorController = set;
        var scaler = hand.AddComponent<MountScaler>();

        Host.StepFrames(2, Frame);

        Assert.Equal(0.2f, scaler.seenPosition.X, 4);
        Assert.Equal(new Vector3(1.6f), mount.localScale);
    }
}
