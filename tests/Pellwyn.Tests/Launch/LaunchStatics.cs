using Pellwyn.Tests.TestSupport;

namespace Pellwyn.Tests.Launch;

/// <summary>
/// Base of the launch tests that touch the game's class-wide values (the registered dispatcher, the back-end
/// flag, and whatever the game scene keeps): every case starts from what a fresh launch has. xunit makes a
/// new instance per case.
/// </summary>
public abstract class LaunchStatics
{
    protected LaunchStatics() => GameStatics.Reset();
}
