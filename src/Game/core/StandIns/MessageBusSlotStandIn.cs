// Temporary: holds the message bus slot of the cores until the bus lands; the slot then takes MessageManager.
namespace Critterfold;

public class MessageBusSlotStandIn : CoreManagerBase<MessageBusSlotStandIn>
{
}
