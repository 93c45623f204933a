namespace Vendors;

/// <summary>Marker for registering the stand-ins' component types.</summary>
public static class VendorsAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(VendorsAssembly).Assembly;
}
