/*
 * Proves the library links into the tests and reports its name.
 */
namespace VoxelRunner.Game.Tests;

public class Smoke { [Fact] public void Builds() => Assert.Equal("Tobrin", Tobrin.FrameworkInfo.Name); }
