using Pekora.Platform.Toolkit;
using Pekora.Runtime.Core;

namespace Orvanta.Scripts.Utils;

/// <summary>Starts the toolkit's runtime when it is created, unless it runs already.</summary>
public sealed class ToolkitInitializer : Component
{
    protected override void OnCreated()
    {
        Host.Services.TryGet<IMobileToolkit>()?.InitializeRuntime();
    }
}
