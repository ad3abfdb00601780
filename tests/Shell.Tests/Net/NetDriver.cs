using GameShell.Engine.Core;
using GameShell.Net;

namespace GameShell.Shell.Tests.Net;

/// <summary>Stands in for the boot component and the scripts: ticks the manager every frame and, when asked, checks the network.</summary>
internal sealed class NetDriver : Behaviour
{
    public NetManager? Manager;
    public bool CheckNet;

    protected override void Update()
    {
        if (CheckNet) Manager!.CheckNetForMobile();
        Manager?.Update();
    }
}
