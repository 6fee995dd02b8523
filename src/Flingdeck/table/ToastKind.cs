namespace Flingdeck.Table;

/// <summary>What a table toast reports: its colour says it at a glance (good news is never drawn like an error).</summary>
public enum ToastKind
{
    Info = 0,
    Success = 1,
    Error = 2,
}
