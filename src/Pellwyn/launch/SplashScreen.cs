using Pellwyn.Platform;

namespace Pellwyn.Launch;

/// <summary>Marks the splash scene; it has no behaviour of its own.</summary>
public sealed class SplashScreen : Component
{
}
