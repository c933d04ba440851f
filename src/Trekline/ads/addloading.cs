#pragma warning disable CS8981 // the type keeps the name scenes know it by
using Trekline.Engine;

/// <summary>Marks an entity of the loading screen; it does nothing by itself.</summary>
public sealed class addloading : Component
{
}
