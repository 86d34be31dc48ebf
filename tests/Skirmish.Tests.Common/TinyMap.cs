namespace Skirmish.Tests.Common;

/// <summary>A hand-written 8x6 map of 32 px tiles: a floor, a 2x2 block, one object of each of the game's level classes (the engine tests read them as unknown classes).</summary>
public static class TinyMap
{
    // Row 3 holds the 2x2 block's top (one flipped tile), row 5 the floor.
    public const string Json = """
    {
      "type": "map", "orientation": "orthogonal", "infinite": false,
      "width": 8, "height": 6, "tilewidth": 32, "tileheight": 32,
      "backgroundcolor": "#3e7cc4",
      "properties": [ { "name": "name", "type": "string", "value": "Tiny" } ],
      "tilesets": [ { "firstgid": 1, "name": "ground", "tilecount": 16, "columns": 4 } ],
      "layers": [
        { "id": 1, "name": "Sky", "type": "imagelayer", "image": "", "parallaxx": 0.25, "parallaxy": 1,
          "properties": [ { "name": "style", "type": "string", "value": "hills" } ] },
        { "id": 2, "name": "Ground", "type": "tilelayer", "width": 8, "height": 6, "x": 0, "y": 0, "opacity": 1, "visible": true,
          "data": [0,0,0,0,0,0,0,0,
                   0,0,0,0,0,0,0,0,
                   0,0,0,0,0,0,0,0,
                   0,0,0,0,0,1,2147483649,0,
                   0,0,0,0,0,1,1,0,
                   1,1,1,1,1,1,1,1] },
        { "id": 3, "name": "Objects", "type": "objectgroup", "objects": [
          { "id": 1, "name": "", "class": "LevelBounds", "x": 0, "y": 0, "width": 256, "height": 192 },
          { "id": 2, "name": "Spawn A", "class": "PlayerSpawnPoint", "point": true, "x": 64, "y": 128 },
          { "id": 3, "name": "Gun", "type": "WeaponSpawnPoint", "point": true, "x": 96, "y": 96 },
          { "id": 4, "name": "Boost", "class": "PowerUpSpawnPoint", "point": true, "x": 32, "y": 32 },
          { "id": 5, "name": "Shelf", "class": "OneWayPlatform", "x": 0, "y": 64, "width": 96, "height": 16 },
          { "id": 6, "name": "Pad", "class": "JumpPad", "x": 128, "y": 144, "width": 32, "height": 16,
            "properties": [ { "name": "force", "type": "float", "value": 14.5 } ] },
          { "id": 7, "name": "Barrel", "class": "ExplosiveObject", "point": true, "x": 224, "y": 160 },
          { "id": 8, "name": "Cover", "class": "Wall", "x": 96, "y": 128, "width": 16, "height": 32 },
          { "id": 9, "name": "Pit", "class": "DeadZone", "point": true, "x": 0, "y": 224 },
          { "id": 10, "name": "Ramp", "class": "Slope", "x": 0, "y": 160, "polygon": [ {"x":0,"y":0}, {"x":64,"y":0}, {"x":0,"y":-32} ] }
        ] }
      ]
    }
    """;
}
