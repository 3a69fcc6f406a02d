namespace Hollowcrest_5;

/// <summary>A component type that level content may carry; it has no behaviour.</summary>
public sealed class InventoryManager : Engine.Core.Component
{
}
