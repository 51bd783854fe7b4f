namespace Boxfall.Ads;

public enum AdapterState { NotReady = 0, Ready = 1 }
