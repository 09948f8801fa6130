namespace NineNets.Core;

/// <summary>The nine stations of the ground, left to right.</summary>
public enum E_Platform
{
    zhantai1 = 0,
    zhantai2 = 1,
    zhantai3 = 2,
    zhantai4 = 3,
    zhantai5 = 4,
    zhantai6 = 5,
    zhantai7 = 6,
    zhantai8 = 7,
    zhantai9 = 8,
}
