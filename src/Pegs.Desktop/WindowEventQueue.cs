using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pegs.Desktop;

/// <summary>
/// Hears every mouse button, key and character event of the window, in the order the window
/// system delivered them, however close together. raylib only keeps whether a button is down at
/// the end of its once-a-frame poll, so a click shorter than a frame never shows there, and its
/// key and character queues are kept apart, which loses their order (a Backspace and the digit
/// typed after it). The queue sits in front of raylib's own callbacks on GLFW's window and passes
/// each event on, so raylib sees exactly what it saw before. Every address it uses is checked
/// against raylib's own: where one does not match (another raylib build), nothing is changed and
/// <see cref="Install"/> says why.
/// </summary>
internal static unsafe class WindowEventQueue
{
    private const string Library = "libraylib.so";
    private const string Anchor = "GetWindowHandle";
    private const int GlfwRelease = 0, GlfwPress = 1, GlfwRepeat = 2;
    private const int LeftButton = 0;
    // GLFW keeps a window's callbacks in one block, the mouse button's four places before the key's.
    private const int MouseSlotsBeforeKey = 4;

    private static readonly List<WindowEvent> Events = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_mouseButton;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> s_key;
    private static delegate* unmanaged[Cdecl]<nint, uint, void> s_char;

    /// <summary>True once the queue hears the window's events.</summary>
    public static bool Installed { get; private set; }

    // raylib's symbol table, read on a worker while the window opens (reading and searching the
    // library file is a few milliseconds that the first frame would otherwise wait for).
    private static Task<(string? Problem, NativeSymbols? Symbols)>? s_symbols;

    /// <summary>Starts reading raylib's symbols; call once raylib's library is loaded.</summary>
    public static void StartReadingSymbols() => s_symbols ??= Task.Run(ReadSymbols);

    private static (string? Problem, NativeSymbols? Symbols) ReadSymbols()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib) || !NativeLibrary.TryGetExport(raylib, Anchor, out var anchor))
            return ("raylib's library cannot be looked into", null);
        var symbols = NativeSymbols.Read(Library, Anchor, anchor,
            ["glfwSetKeyCallback", "glfwSetCharCallback", "KeyCallback", "CharCallback", "MouseButtonCallback"]);
        return symbols == null ? ("raylib's library carries no symbol table", null) : (null, symbols);
    }

    /// <summary>
    /// Puts the queue in front of raylib's callbacks on the open window; null when it did, else
    /// the reason it could not (the window then reads input by polling, as raylib does).
    /// </summary>
    public static string? Install()
    {
        if (Installed) return null;
        var (problem, symbols) = s_symbols?.GetAwaiter().GetResult() ?? ReadSymbols();
        if (symbols == null) return problem;
        nint setKey = symbols.Address("glfwSetKeyCallback"), setChar = symbols.Address("glfwSetCharCallback");
        nint key = symbols.Address("KeyCallback"), character = symbols.Address("CharCallback"), mouse = symbols.Address("MouseButtonCallback");
        if (setKey == 0 || setChar == 0 || key == 0 || character == 0 || mouse == 0) return "raylib's library lacks GLFW's callback functions";
        nint window = (nint)Raylib.GetWindowHandle();
        if (window == 0) return "there is no window";
        int keySlot = CallbackSlot((byte*)setKey);
        if (keySlot <= MouseSlotsBeforeKey * sizeof(nint)) return "GLFW's window layout is not the known one";
        var mouseSlot = (nint*)(window + keySlot - MouseSlotsBeforeKey * sizeof(nint));
        var keySlotAt = (nint*)(window + keySlot);
        if (*mouseSlot != mouse || *keySlotAt != key) return "raylib's callbacks are not where GLFW keeps them";

        var setKeyFn = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setKey;
        var setCharFn = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setChar;
        s_mouseButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)mouse;
        s_key = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)key;
        s_char = (delegate* unmanaged[Cdecl]<nint, uint, void>)character;
        if (setCharFn(window, (nint)(delegate* unmanaged[Cdecl]<nint, uint, void>)&OnCharacter) != character)
        {
            setCharFn(window, character);
            return "raylib's character callback is not the known one";
        }
        setKeyFn(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
        *mouseSlot = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton;
        Installed = true;
        return null;
    }

    /// <summary>Moves the events heard since the last call, oldest first, into <paramref name="into"/>.</summary>
    public static void Drain(List<WindowEvent> into)
    {
        into.AddRange(Events);
        Events.Clear();
    }

    /// <summary>
    /// Where GLFW's key-callback setter keeps the callback in the window: the displacement of its
    /// first "mov rax, [rdi + disp32]" (the read of the old callback), or 0 when there is none.
    /// </summary>
    private static int CallbackSlot(byte* setter)
    {
        for (int i = 0; i < 32; i++)
            if (setter[i] == 0x48 && setter[i + 1] == 0x8B && setter[i + 2] == 0x87) return *(int*)(setter + i + 3);
        return 0;
    }

    // raylib's own callbacks run first, so the pointer position it reports is the one of this event.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        s_mouseButton(window, button, action, mods);
        if (button != LeftButton || action is not (GlfwPress or GlfwRelease)) return;
        Events.Add(new WindowEvent(action == GlfwPress ? WindowEventKind.PointerDown : WindowEventKind.PointerUp, 0, Raylib.GetMousePosition()));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        s_key(window, key, scancode, action, mods);
        if (action is GlfwPress or GlfwRepeat)
            Events.Add(new WindowEvent(action == GlfwPress ? WindowEventKind.KeyDown : WindowEventKind.KeyRepeat, key, default));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCharacter(nint window, uint codepoint)
    {
        s_char(window, codepoint);
        Events.Add(new WindowEvent(WindowEventKind.Character, (int)codepoint, default));
    }
}
