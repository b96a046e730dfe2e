#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec3 objScale;
uniform vec3 objOffset;      // where a piece of a large shape sits in it, in metres
out vec3 fragPos;
out vec3 fragNormal;
out vec3 surfPos;
out vec3 surfNormal;
out vec2 fragTexCoord;
out vec4 fragColor;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    // Texture space is the shape's own, in metres: surfaces stay put on a swinging door.
    surfPos = vertexPosition * objScale + objOffset;
    surfNormal = vertexNormal;
    fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
