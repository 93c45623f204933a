namespace Game.Tests.Shared;

public sealed class EnumTextTests
{
    [Theory]
    [InlineData(GunTypePistol.Glock, "Glock")]
    [InlineData(GunTypePistol.NutCracker, "NutCracker")]
    [InlineData((GunTypePistol)7, "7")]     // no name: its number
    public void AMemberReadsAsItsName(GunTypePistol value, string expected) =>
        Assert.Equal(expected, EnumText<GunTypePistol>.Of(value));

    [Fact]
    public void ANameIsReadWithoutAllocatingAfterACollection()
    {
        Assert.Equal("MPX", EnumText<GunTypeMachineGun>.Of(GunTypeMachineGun.MPX));
        // The runtime's own name table can be gone after a collection; this one is not.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var name = EnumText<GunTypeMachineGun>.Of(GunTypeMachineGun.AK47);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal("AK47", name);
        Assert.Equal(0, bytes);
    }
}
