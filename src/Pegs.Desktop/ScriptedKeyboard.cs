using Pegs.Engine;

namespace Pegs.Desktop;

/// <summary>The keys and typing that --key and --type script, added to whatever the keyboard gave that frame.</summary>
internal sealed class ScriptedKeyboard(IReadOnlyList<ScriptedKeys> keys)
{
    public void Apply(InputState input, int frame)
    {
        foreach (var k in keys)
        {
            if (k.Frame != frame) continue;
            input.KeysPressed |= k.GameKeys;
            input.EscapePressed |= (k.GameKeys & GameKeys.Escape) != 0;
            input.BackspacePressed |= k.Backspace;
            input.EnterPressed |= k.Enter;
            input.TypedText += k.Text;
        }
    }
}
