// Temporary: the chart table base until the chart store lands; a core reset leaves chart tables alone.
namespace Critterfold;

public abstract class ChartDataObject : Behaviour
{
}
