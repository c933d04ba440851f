using Trekline.Engine;

namespace Trekline.InfiniteGenerator;

/// <summary>
/// Marks an object of a saved start layout that was moved by hand after the layout was made
/// (the tutorial's crate stack, moved into the centre lane): making the layout again puts the
/// newly laid object at the same place of the chain where this one stands. It does nothing in play.
/// </summary>
public sealed class HandPlaced : Component
{
}
