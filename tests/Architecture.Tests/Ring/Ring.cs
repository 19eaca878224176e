// One file for the ring's four folders: a -> b -> c -> a, and d -> a outside the ring.
namespace Mirebolt.Architecture.Tests.Ring.a
{
    sealed record A(b.B? Next);
}

namespace Mirebolt.Architecture.Tests.Ring.b
{
    sealed record B(c.C? Next);
}

namespace Mirebolt.Architecture.Tests.Ring.c
{
    sealed record C(a.A? Next);
}

namespace Mirebolt.Architecture.Tests.Ring.d
{
    sealed record D(a.A? Start);
}
