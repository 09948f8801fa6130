namespace NineNets.Core;

/// <summary>The four ball carts, in the order they are bought.</summary>
public enum E_CarType
{
    car1 = 0,
    car2 = 1,
    car3 = 2,
    car4 = 3,
}
