namespace Pellwyn.Platform;

/// <summary>Where a component stands in its life. Steps move it forward only.</summary>
public enum ComponentStage
{
    /// <summary>On an object, but its creation step has not run (object inactive, scene still building, or a template).</summary>
    Attached,
    /// <summary>Creation step ran; the start step waits for the first frame in which the component is active.</summary>
    Created,
    /// <summary>Start step ran; per-frame steps run while its object is active in the hierarchy.</summary>
    Started,
    /// <summary>Its object was destroyed.</summary>
    Destroyed,
}
