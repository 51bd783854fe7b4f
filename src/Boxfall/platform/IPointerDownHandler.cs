namespace Boxfall.Platform;

public interface IPointerDownHandler
{
    void OnPointerDown();
}
