// Placeholder UI system; the UI issue replaces it.
namespace Rubble.Platform.UI;

public sealed class UiSystem
{
    private readonly Engine engine;
    public UiSystem(Engine engine) => this.engine = engine;
    internal void ProcessInput() { _ = engine; }
    internal void OnSceneUnloaded() { }
}
