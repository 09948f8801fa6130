using NineNets.Core;
using NineNets.Engine;

namespace NineNets.Field;

// Filled in by the field simulation.
public partial class CustomerController : Component
{
    public CustomeData? customeData;

    public void StartRun() { }
}
