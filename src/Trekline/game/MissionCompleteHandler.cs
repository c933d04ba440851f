namespace Trekline.Game;

/// <summary>A mission was completed.</summary>
public delegate void MissionCompleteHandler(MissionType missionType);
