namespace CubeCity.Game.Core;

/// <summary>
/// Marks a static field whose value is fixed for the life of the process (a table, a shared mesh, a
/// palette): the tests' reset of the game's statics leaves it alone because there is nothing a test
/// could leak through it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ProcessConstantAttribute : Attribute;

/// <summary>
/// Marks a static field that keeps what was worked out once for the whole process (decoded pictures,
/// materials made for the window, a lookup table keyed by what it was made from). Whatever a test puts
/// in it is keyed by its own inputs, so the next test can only reuse it, never be misled by it.
/// The tests' reset of the game's statics leaves it alone.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ProcessCacheAttribute : Attribute;
