/// <summary>The battle's main camera; tells listeners when it moved or turned.</summary>
public class GameplayCamera : Engine.Component
{
}
