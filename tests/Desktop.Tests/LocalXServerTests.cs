/*
 * Checks how an X display name is read into a local display number and whether a server is found
 * listening there. A name with another host gives null from both Number and Listens, which is
 * neither yes nor no. The live test plays the server itself and asks before and after it listens.
 */
using System.Net.Sockets;

namespace VoxelDesktop.Tests;

public class LocalXServerTests
{
    [Theory]
    [InlineData(":0", 0)]
    [InlineData(":12.1", 12)]
    [InlineData("unix:3", 3)]
    [InlineData("otherhost:0", null)]
    [InlineData("otherhost:0.0", null)]
    [InlineData("", null)]
    [InlineData(":", null)]
    [InlineData(":x", null)]
    [InlineData(":-1", null)]
    public void A_display_name_is_local_only_with_an_empty_or_unix_host(string display, int? number) =>
        Assert.Equal(number, LocalXServer.Number(display));

    [Fact]
    public void A_remote_display_is_not_judged() => Assert.Null(LocalXServer.Listens("otherhost:0"));

    [Fact]
    public void A_local_display_listens_once_a_server_holds_its_abstract_socket()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "abstract socket names are Linux's");
        // a display number no server here uses
        int n = 20000 + Environment.ProcessId % 10000;
        // The screen suffix is not part of the socket's name: ":20123.0" must lead to X20123.
        string display = $":{n}.0";
        Assert.False(LocalXServer.Listens(display));
        using var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        // The leading NUL puts the name in Linux's abstract namespace, so no file is left behind.
        server.Bind(new UnixDomainSocketEndPoint($"\0/tmp/.X11-unix/X{n}"));
        server.Listen();
        Assert.True(LocalXServer.Listens(display));
    }
}
