using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Time;

namespace Shatterbox.Engine.Inputs;

/// <summary>Polls the input source at the start of every frame.</summary>
public sealed class InputModule : IEngineModule
{
    public InputModule(IInputSource? source)
    {
        Input.Source = source;
    }

    public void ReadInput() => Input.Update(GameTime.unscaledDeltaTime);

    public void Shutdown() => Input.Source = null;
}
