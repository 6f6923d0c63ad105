namespace Engine;

/// <summary>
/// Something a program notes in its replay at one frame beyond the input, such as a change of what is
/// played: its name and a text value, both the program's. <see cref="Frame"/> is the index of the frame in
/// whose update it happened.
/// </summary>
public readonly record struct ReplayEvent(int Frame, string Name, string Value);
