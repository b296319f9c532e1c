using Engine.Assets;
using Engine.Core;

namespace Engine.UI;

/// <summary>The runtime's default font, looked up once (name checks in the store allocate; text draws every frame).</summary>
internal sealed class DefaultFont
{
    private Font? _font;
    private bool _looked;

    public Font? Get()
    {
        if (!_looked || (_font is not null && _font.IsDestroyed))
        {
            _font = EngineRuntime.Current.Builtins.Load<Font>(Font.DefaultName);
            _looked = true;
        }
        return _font;
    }
}
