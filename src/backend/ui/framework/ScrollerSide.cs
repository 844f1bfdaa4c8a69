namespace Orvik.Core;

/// <summary>Which way a recycling list scrolls; <see cref="NONE"/> shows the first rows and never recycles.</summary>
public enum ScrollerSide { VERTICAL = 0, HORISONTAL = 1, NONE = 2 }

/// <summary>A row of a recycling list: shows one datum, and is given another one as the list scrolls.</summary>
public interface IScrollableItem<in T>
{
    void Display(T data);
}
