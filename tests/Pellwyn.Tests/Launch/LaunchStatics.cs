using Pellwyn.Launch;

namespace Pellwyn.Tests.Launch;

/// <summary>
/// Base of the launch tests: the dispatcher and the back-end flag are class-wide, so every case starts
/// without a registered dispatcher and with the flag down. xunit makes a new instance per case.
/// </summary>
public abstract class LaunchStatics
{
    protected LaunchStatics()
    {
        AppMainThreadDispatcher.ResetForTests();
        BackendInit.ResetForTests();
    }
}
