namespace Tovrell;

/// <summary>Payload of requests without data, written as {}.</summary>
public class EmptyEventData
{
}
