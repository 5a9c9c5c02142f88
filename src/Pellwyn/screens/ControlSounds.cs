using Pellwyn.Platform;

namespace Pellwyn.Screens;

/// <summary>A short click as a control is pressed: heard in the frame the press lands, before it is released.</summary>
public sealed class ControlSounds : Component, IMotionObserver
{
    private Component? _pressed;

    protected override void OnCreate() => World.Motion.Watch(this);

    protected override void OnDestroyed() => World.Motion.Unwatch(this);

    void IMotionObserver.BeforeDraw()
    {
        var pressed = World.Ui.PressedControl;
        if (pressed is not null && !ReferenceEquals(pressed, _pressed))
            Services.Sound.Play(SoundCue.Press);
        _pressed = pressed;
    }
}
