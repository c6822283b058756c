/// <summary>
/// Declares an empty internal static class, with no state or behaviour.
/// </summary>
internal static class GamePlaceholder {}
