// What objects whose shaders have no shadow-caster pass cast into the shadow map.
@pass ShadowCaster
@tag ShadowCaster
@vertex
void main() { gl_Position = u_Projection * (u_View * (u_Model * vec4(a_position, 1.0))); }
@fragment
void main() { o_color = vec4(1.0); }
