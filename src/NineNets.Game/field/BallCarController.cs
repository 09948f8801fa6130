using NineNets.Engine;

namespace NineNets.Field;

// Filled in by the field simulation.
public partial class BallCarController : Component
{
}
