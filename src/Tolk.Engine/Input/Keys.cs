namespace Tolk.Engine.Input;

public enum Key
{
    None,
    Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Space, Enter, Escape, Tab,
    Left, Right, Up, Down,
    F3, F12,
}

public enum GamepadButton
{
    South, East, West, North,
    LeftShoulder, RightShoulder,
    Start, Select,
    DPadUp, DPadDown, DPadLeft, DPadRight,
}

public enum MouseButton { Left, Right, Middle }
